/*
 * Pairs an enum member's C# cast expression with its value as invariant text.
 */
namespace Kestrel.Lua.Generator;

internal sealed record ConstantModel(string Name, string Expression, string Value, string DocId);
