/*
 * Checks that destroying an object runs OnDestroy from the last added component to the first, with
 * earlier components still reachable. First and Second write to the static Order list, which the
 * test clears before use.
 */
namespace Kestrel.Engine.Tests;

public class DestroyOrderTests : EngineTest
{
    static readonly List<string> Order = new();

    class First : Component
    {
        public bool closed;
        protected internal override void OnDestroy() { Order.Add("first"); closed = true; }
    }

    sealed class Second : Component
    {
        protected internal override void OnDestroy()
        {
            // A later component can still use an earlier one while the object is being destroyed.
            var first = GetComponent<First>();
            // Both outcomes record a line, so a wrong order shows up as readable text in the
            // failed comparison.
            Order.Add(first is not null && !first.closed ? "second sees first open" : "second too late");
        }
    }

    [Fact]
    public void Components_of_one_object_are_destroyed_last_added_first_and_still_see_each_other()
    {
        Order.Clear();
        var o = new SceneObject("o");
        o.AddComponent<First>();
        o.AddComponent<Second>();
        EngineObject.DestroyImmediate(o);
        Assert.Equal(new[] { "second sees first open", "first" }, Order);
    }
}
