/*
 * Checks that a listener's release step runs once however it is removed: singly, all together, or
 * when the control holding the event is destroyed.
 */
namespace Kestrel.Engine.Tests;

public class UIEventTests : EngineTest
{
    [Fact]
    public void Removed_listeners_run_their_release_step_once()
    {
        var ev = new UIEvent();
        var valued = new UIEvent<bool>();
        int released = 0, persistent = 0;
        Action a = () => { };
        ev.AddListener(a, () => released++);
        ev.AddListener(() => { }, () => released++);
        ev.AddPersistentListener(() => persistent++);
        // Adds 10, not 1, so its release stands out in the total: 2 + 10 = 12.
        valued.AddListener(_ => { }, () => released += 10);
        ev.RemoveListener(a);
        ev.RemoveListener(a);
        Assert.Equal(1, released);
        ev.RemoveAllListeners();
        ev.RemoveAllListeners();
        Assert.Equal(2, released);
        ev.Invoke();
        // The persistent listener survives both removals.
        Assert.Equal((1, 1), (persistent, ev.listenerCount));

        var toggle = new SceneObject("t").AddComponent<Toggle>();
        toggle.onValueChanged = valued;
        EngineObject.DestroyImmediate(toggle.sceneObject);
        Assert.Equal(12, released);
    }
}
