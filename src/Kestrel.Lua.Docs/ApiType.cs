namespace Kestrel.Lua.Docs;

/// <summary>One bound class as the generator describes it.</summary>
internal sealed record ApiType(string Name, string Kind, string Base, string Group, string Doc, ApiOverload[] Constructors, ApiMethod[] Methods, ApiMember[] Members, ApiConstant[] Constants, ApiIndexer? Indexer);
