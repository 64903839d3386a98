using System.Reflection;

namespace Kestrel.Lua;

/// <summary>
/// A generic method as scripts call it, with the type argument first: each type's closed method is
/// made into a delegate of <typeparamref name="TDelegate"/> on first use, so later calls are plain
/// delegate calls. Used by the generated bindings (GetComponent, AddComponent, FindObjectsOfType, ...).
/// </summary>
public sealed class GenericMethod<TDelegate> where TDelegate : Delegate
{
    readonly Type _owner;
    readonly string _name;
    readonly bool _isStatic;
    readonly Type[] _parameters;
    readonly Dictionary<Type, TDelegate> _closed = new();
    MethodInfo? _definition;

    /// <param name="parameters">The method's parameter types (none of them uses the type parameter).</param>
    public GenericMethod(Type owner, string name, bool isStatic, params Type[] parameters)
    {
        _owner = owner;
        _name = name;
        _isStatic = isStatic;
        _parameters = parameters;
    }

    public TDelegate Close(Type? typeArgument)
    {
        if (typeArgument == null) throw new ArgumentException($"{_owner.FullName}.{_name} needs a type: pass typeof(Class) or the class table");
        if (_closed.TryGetValue(typeArgument, out var d)) return d;
        var definition = _definition ??= Find();
        MethodInfo closed;
        try { closed = definition.MakeGenericMethod(typeArgument); }
        catch (ArgumentException)
        {
            var constraint = definition.GetGenericArguments()[0].GetGenericParameterConstraints().FirstOrDefault();
            throw new ArgumentException($"{typeArgument.FullName} cannot be the type of {_owner.FullName}.{_name}" +
                                        (constraint == null ? "" : $": it must be a {constraint.Name}"));
        }
        d = (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), closed);
        _closed[typeArgument] = d;
        return d;
    }

    MethodInfo Find()
    {
        var flags = BindingFlags.Public | (_isStatic ? BindingFlags.Static : BindingFlags.Instance);
        foreach (var m in _owner.GetMethods(flags))
        {
            if (m.Name != _name || !m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 1) continue;
            var ps = m.GetParameters();
            if (ps.Length == _parameters.Length && ps.Select(p => p.ParameterType).SequenceEqual(_parameters)) return m;
        }
        throw new MissingMethodException(_owner.FullName, _name);
    }
}
