namespace Kestrel.Content;

/// <summary>A built bundle: its file and what the module's dependency file says of it.</summary>
internal sealed record CompiledBundle(BundleSource source, byte[] bytes, string hash128, IReadOnlyList<string> dependencies, IReadOnlyList<string> atlases);
