using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>A marker that templates carry so scripts can find the objects they listen on; it does nothing itself.</summary>
[LuaExport]
public sealed class AddComponentListener : Component
{
}
