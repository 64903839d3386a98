using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// An image whose material as rendered (masking applied) is the one a distance sweep drives; masking here
/// is drawing state, not a material change, so that is the image's own material.
/// </summary>
public class LiuGuangImage : Image
{
    public Material modifiedMaterial => materialForRendering;
}
