/*
 * Wraps Lua functions in typed delegates so that managed code can call them. Create looks up a
 * factory by delegate type, builds and stores one through Build if none is registered, and records
 * which function the new delegate came from. Factories are kept per instance, and so per Lua
 * state, while the record of origins is static and shared, which lets FunctionOf work without a
 * state.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Kestrel.Lua;

/// <summary>
/// Makes delegates of a given type that call a Lua function. Generated bindings register a factory
/// for each delegate type their exported members use; any other delegate type gets a factory built
/// once from an expression tree and cached.
/// </summary>
public sealed class DelegateFactory
{
    readonly LuaState _state;
    readonly Dictionary<Type, Func<LuaFunction, Delegate>> _factories = new();

    internal DelegateFactory(LuaState state) => _state = state;

    /// <summary>
    /// A later registration replaces an earlier one, including a factory that Create built itself.
    /// </summary>
    public void Register(Type delegateType, Func<LuaFunction, Delegate> factory) => _factories[delegateType] = factory;

    /// <summary>
    /// Also true for a type whose factory was built by an earlier Create.
    /// </summary>
    public bool IsRegistered(Type delegateType) => _factories.ContainsKey(delegateType);

    public T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    public Delegate Create(Type delegateType, LuaFunction function)
    {
        if (function.State != _state) throw new ArgumentException("the function belongs to another Lua VM");
        if (!_factories.TryGetValue(delegateType, out var f))
        {
            f = Build(delegateType);
            _factories[delegateType] = f;
        }
        var d = f(function);
        _ = function.Identity;
        // AddOrUpdate, because a factory may return the same delegate twice and Add would throw on
        // the second.
        s_origins.AddOrUpdate(d, function);
        return d;
    }

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its delegate alive, but the LuaFunction
    /// stays reachable as long as the delegate does.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> s_origins = new();

    /// <summary>The Lua function a delegate was made from, or null for other delegates.</summary>
    public static LuaFunction? FunctionOf(Delegate? d) => d != null && s_origins.TryGetValue(d, out var f) ? f : null;

    static readonly MethodInfo s_call = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Call))!;
    static readonly MethodInfo s_invoke = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke), new[] { typeof(object[]) })!;
    static readonly MethodInfo s_convert = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ConvertResult))!;

    static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException("a Lua function cannot stand for " + delegateType + ": it has ref or out parameters");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        // Void delegates use Call; others pass the result of Invoke through ConvertResult<T>.
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(fn, s_call, args)
            : Expression.Call(s_convert.MakeGenericMethod(invoke.ReturnType), Expression.Call(fn, s_invoke, args));
        var inner = Expression.Lambda(delegateType, body, ps);
        // For Func<int, bool> the compiled factory amounts to fn => arg =>
        // ConvertResult<bool>(fn.Invoke(new object[] { arg })), so compilation happens once and
        // each use only binds another fn.
        var outer = Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn);
        return outer.Compile();
    }
}
