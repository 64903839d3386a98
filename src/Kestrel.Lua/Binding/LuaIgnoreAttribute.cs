namespace Kestrel.Lua;

/// <summary>
/// Keeps a public member out of the generated binding. On a member it leaves that member out; on an
/// assembly it names a member of a type the assembly cannot mark itself (<c>[assembly: LuaIgnore(typeof(T), "Member", "why")]</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor | AttributeTargets.Assembly,
    AllowMultiple = true)]
public sealed class LuaIgnoreAttribute : Attribute
{
    public LuaIgnoreAttribute() { }

    /// <param name="reason">Why scripts need not reach the member (or how they reach it instead).</param>
    public LuaIgnoreAttribute(Type type, string member, string reason)
    {
        Type = type;
        Member = member;
        Reason = reason;
    }

    public Type? Type { get; }
    public string? Member { get; }
    public string? Reason { get; }
}
