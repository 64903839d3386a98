/*
 * Groups the overloads that share one name and staticness.
 */
namespace Kestrel.Lua.Generator;

internal sealed record MethodSetModel(string Name, bool IsStatic, EquatableArray<MethodModel> Overloads);
