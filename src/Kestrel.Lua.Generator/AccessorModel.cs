/*
 * Describes one property, field or event, compared by value as a record.
 */
namespace Kestrel.Lua.Generator;

internal sealed record AccessorModel(string Name, bool IsStatic, TypeRef Type, bool CanGet, bool CanSet, string Owner, AccessorKind Kind, string DocId);
