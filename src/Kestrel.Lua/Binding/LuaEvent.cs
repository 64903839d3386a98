using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// A managed event as scripts see it: <c>obj.Clicked:Add(fn)</c> and <c>obj.Clicked:Remove(fn)</c>.
/// The delegates made for Lua functions are remembered per owner and event, so Remove finds them.
/// </summary>
public sealed class LuaEvent
{
    static readonly ConditionalWeakTable<object, Dictionary<string, List<(LuaFunction Fn, Delegate Handler)>>> s_handlers = new();

    readonly LuaState _state;
    readonly object _owner;
    readonly string _name;
    readonly Type _delegateType;
    readonly Action<Delegate> _add, _remove;

    internal LuaEvent(LuaState state, object owner, string name, Type delegateType, Action<Delegate> add, Action<Delegate> remove)
    {
        _state = state;
        _owner = owner;
        _name = name;
        _delegateType = delegateType;
        _add = add;
        _remove = remove;
    }

    List<(LuaFunction Fn, Delegate Handler)> Handlers
    {
        get
        {
            var byName = s_handlers.GetOrCreateValue(_owner);
            if (!byName.TryGetValue(_name, out var list)) byName[_name] = list = new();
            return list;
        }
    }

    public void Add(LuaFunction fn)
    {
        var d = _state.Delegates.Create(_delegateType, fn);
        _add(d);
        Handlers.Add((fn, d));
    }

    /// <summary>Removes the handler made for this Lua function; false when it was not added.</summary>
    public bool Remove(LuaFunction fn)
    {
        var list = Handlers;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Fn.RefersToSame(fn)) continue;
            _remove(list[i].Handler);
            list[i].Fn.Release();
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    public override string ToString() => "event " + _name;
}
