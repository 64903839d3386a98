namespace Kestrel.Lua.Docs;

/// <summary>One overload: parameters in C# order, the result, whether a type comes first.</summary>
internal sealed record ApiOverload(ApiParam[] Params, ApiResult? Returns, bool TypeArgument, string Generic, string Doc);
