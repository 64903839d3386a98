/*
 * Collects the target images once in LoadMaterials, then swaps their materials in SetColorType,
 * which Awake calls with the configured state. Images added later are not affected until
 * LoadMaterials runs again. The dictionary holds an image's earlier material only while it is
 * greyed.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Switches an image, or every image below its object, between its normal look and a grey material.
/// Going back to normal gives each image the material it had before it was greyed.
/// </summary>
public sealed class GrayCS : Component
{
    public enum ColorType { Normal = 0, Gray = 1 }

    readonly Dictionary<Image, Material?> m_Previous = new();

    public Material? material { get; set; }
    public ColorType colorType { get; set; } = ColorType.Normal;
    public bool isChildren { get; set; } = true;
    public Image[] images { get; private set; } = Array.Empty<Image>();
    public bool isInit { get; private set; }

    protected override void Awake()
    {
        LoadMaterials();
        SetColorType((int)colorType);
    }

    public void LoadMaterials()
    {
        images = isChildren ? sceneObject.GetComponentsInChildren<Image>(true)
            : GetComponent<Image>() is { } own ? new[] { own } : Array.Empty<Image>();
        isInit = true;
    }

    public void SetColorType(int _colorType)
    {
        if (!isInit) LoadMaterials();
        colorType = (ColorType)_colorType;
        bool gray = colorType == ColorType.Gray;
        if (gray && !IsAlive(material))
            Log.Warning($"GrayCS on '{name}': no grey material is set; the images keep their look (set 'material' in the scene)");
        foreach (var img in images)
        {
            if (!IsAlive(img)) continue;
            if (gray && IsAlive(material))
            {
                // An image already grey is not recorded, since a second grey call would overwrite
                // its saved material with the grey one.
                if (!ReferenceEquals(img.material, material)) m_Previous[img] = img.material;
                img.material = material;
            }
            else if (!gray)
            {
                // A saved material is restored, even if null. Without one, an image carrying the
                // grey material gets null, and any other keeps its own.
                img.material = m_Previous.TryGetValue(img, out var before) ? before : ReferenceEquals(img.material, material) ? null : img.material;
                m_Previous.Remove(img);
            }
        }
    }
}
