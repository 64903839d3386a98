/*
 * Carries an indexer's element type with its read and write flags.
 */
namespace Kestrel.Lua.Generator;

internal sealed record IndexerModel(TypeRef Value, bool CanGet, bool CanSet, string DocId);
