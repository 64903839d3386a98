using Kestrel.Engine;

namespace Kestrel;

/// <summary>One UI layer: its container and its sub-layer containers, index 0 the lowest.</summary>
internal readonly record struct LayerStruct(Transform transform, List<Transform> childs);
