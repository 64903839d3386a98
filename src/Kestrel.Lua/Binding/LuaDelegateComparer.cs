namespace Kestrel.Lua;

/// <summary>
/// Equality of delegates that treats two delegates made from the same Lua function as equal (each
/// conversion from Lua makes a new delegate), so they can key dictionaries of callbacks.
/// </summary>
public sealed class LuaDelegateComparer<T> : IEqualityComparer<T> where T : Delegate
{
    public static readonly LuaDelegateComparer<T> Instance = new();

    public bool Equals(T? x, T? y)
    {
        var fx = DelegateFactory.FunctionOf(x);
        var fy = DelegateFactory.FunctionOf(y);
        if (fx != null && fy != null) return fx.State == fy.State && fx.Identity == fy.Identity;
        return EqualityComparer<T>.Default.Equals(x, y);
    }

    public int GetHashCode(T obj) => DelegateFactory.FunctionOf(obj)?.Identity.GetHashCode() ?? obj.GetHashCode();
}
