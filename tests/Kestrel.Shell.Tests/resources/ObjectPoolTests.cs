/*
 * Checks that ObjectPool hands elements out last in, first out, runs its hooks on each Get and
 * Release, and logs an error on misuse.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class ObjectPoolTests
{
    sealed class Item(string name) { public override string ToString() => name; }

    [Fact]
    public void Last_released_is_taken_first_and_hooks_see_each_element()
    {
        var got = new List<Item>();
        var released = new List<Item>();
        // countAll is set by hand because these elements were not made by the pool: 5 in all less
        // 2 released leaves 3 active.
        var pool = new ObjectPool<Item>(got.Add, released.Add) { countAll = 5 };
        Item a = new("a"), b = new("b");
        pool.Release(a);
        pool.Release(b);
        Assert.Equal((2, 3), (pool.countInactive, pool.countActive));
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(new[] { b, a }, got);
        Assert.Equal(new[] { a, b }, released);
        Assert.Equal(5, pool.countActive);
    }

    [Fact]
    public void Releasing_twice_in_a_row_logs_once_and_does_not_hand_the_element_out_twice()
    {
        using var log = new LogCapture();
        var pool = new ObjectPool<Item>(null, null);
        var a = new Item("a");
        pool.Release(a);
        // The second release is refused, so only one copy is stored.
        pool.Release(a);
        Assert.Equal(new[] { "Internal error. Trying to destroy object that is already released to pool." }, log.Errors);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        log.Clear();
        // An empty pool gives null and logs an error; it does not create an element.
        Assert.Null(pool.Get());
        Assert.Single(log.Errors);
    }
}
