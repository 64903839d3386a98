namespace Kestrel.Engine;

/// <summary>One entry of a bundle's table of contents; <see cref="Offset"/> counts from the start of the data.</summary>
internal sealed record BundleEntry(string Path, string Name, AssetType Type, long Offset, int Length, uint Crc);
