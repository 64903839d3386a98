using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Grows a background image's rectangle to its canvas: to the canvas width when it is narrower, then to
/// the canvas height when it is still lower, keeping the sprite's aspect when asked. Images larger than
/// the canvas are never shrunk, and growing to the height keeps the width already reached. Sizes come
/// from the sprite's own rectangle.
/// </summary>
public sealed class UIBackgroundImageHelper : Component
{
    RectTransform? m_Rect;

    public Image? image { get; set; }
    public bool preserveAspect { get; set; } = true;
    public bool matchWidth { get; set; } = true;
    public bool matchHeight { get; set; } = true;
    public float canvasWidth { get; set; } = 1920;
    public float canvasHeight { get; set; } = 1080;
    public float imageWidth { get; set; }
    public float imageHeight { get; set; }

    protected override void Awake()
    {
        image ??= sceneObject.GetComponent<Image>();
        m_Rect = transform as RectTransform;
    }

    protected override void OnEnable() => Fit();

    protected override void Start() => Fit();

    void Fit()
    {
        var scaler = sceneObject.GetComponentInParent<CanvasScaler>();
        if (scaler is not null && scaler.transform is RectTransform canvasRect)
        {
            canvasWidth = canvasRect.rect.width;
            canvasHeight = canvasRect.rect.height;
        }
        UpdateImage();
    }

    public void UpdateImage()
    {
        var sprite = image?.sprite;
        if (!IsAlive(sprite) || !IsAlive(m_Rect)) return;
        imageWidth = sprite.rect.width;
        imageHeight = sprite.rect.height;
        if (imageWidth <= 0 || imageHeight <= 0) return;
        float width = imageWidth;
        if (matchWidth && imageWidth < canvasWidth)
        {
            if (preserveAspect)
            {
                float h = canvasWidth / imageWidth * imageHeight;
                SetSize(canvasWidth, h);
                imageHeight = h;
            }
            else SetSize(canvasWidth, imageHeight);
            width = canvasWidth;
        }
        if (matchHeight && imageHeight < canvasHeight)
            SetSize(preserveAspect ? canvasHeight / imageHeight * width : width, canvasHeight);
    }

    void SetSize(float w, float h)
    {
        m_Rect!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        m_Rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
    }
}
