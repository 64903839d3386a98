/*
 * Tells which kind of C# member an AccessorModel was made from.
 */
namespace Kestrel.Lua.Generator;

internal enum AccessorKind { Property, Field, Event }
