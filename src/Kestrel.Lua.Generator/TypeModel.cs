namespace Kestrel.Lua.Generator;

/// <param name="FullName">The dotted name scripts use ("Kestrel.Engine.Slider").</param>
/// <param name="ClassName">The name of the generated binding class.</param>
/// <param name="BaseName">The nearest exported base type's FullName, or empty.</param>
/// <param name="Group">The export list group the type is listed in.</param>
internal sealed record TypeModel(string FullName, string Cs, string ClassName, string TypeKind, bool IsValueType, string BaseName, string Group,
    string DocId, EquatableArray<MethodSetModel> Methods, EquatableArray<AccessorModel> Accessors, IndexerModel? Indexer,
    EquatableArray<MethodModel> Constructors, EquatableArray<ConstantModel> Constants, EquatableArray<string> DelegateFactories,
    EquatableArray<DiagnosticModel> Diagnostics);
