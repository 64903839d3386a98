using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Builds the stand-ins' windows out of the engine's UI: rectangles placed from the centre of their parent
/// in design pixels, panels, labels and buttons. One look for all of them, so they read as the platform's
/// windows rather than the game's.
/// </summary>
internal static class OverlayWidgets
{
    public static readonly Color Backdrop = new(0.02f, 0.02f, 0.05f, 0.82f);
    public static readonly Color Sheet = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color Ink = new(0.10f, 0.11f, 0.15f, 1f);
    public static readonly Color Dim = new(0.38f, 0.41f, 0.48f, 1f);
    public static readonly Color Accent = new(0.10f, 0.45f, 0.95f, 1f);
    public static readonly Color Positive = new(0.11f, 0.62f, 0.33f, 1f);
    public static readonly Color Negative = new(0.82f, 0.20f, 0.18f, 1f);
    public static readonly Color Neutral = new(0.55f, 0.58f, 0.64f, 1f);

    /// <summary>A rectangle stretched over its parent.</summary>
    public static RectTransform Stretched(Transform parent, string name)
    {
        var rt = NewRect(parent, name);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A rectangle of the size, its centre at <paramref name="center"/> from the parent's centre (y up).</summary>
    public static RectTransform Centered(Transform parent, string name, Vector2 size, Vector2 center)
    {
        var rt = NewRect(parent, name);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return rt;
    }

    /// <summary>A full-window layer that dims the game and takes every click meant for it.</summary>
    public static Image Dimmer(Transform parent, string name, Color color)
    {
        var img = Stretched(parent, name).sceneObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 center, Color color, Sprite? rounded)
    {
        var img = Centered(parent, name, size, center).sceneObject.AddComponent<Image>();
        img.sprite = rounded;
        img.type = rounded is null ? Image.Type.Simple : Image.Type.Sliced;
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    public static Text Label(Transform parent, string name, Vector2 size, Vector2 center, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = Centered(parent, name, size, center).sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a centred label that runs <paramref name="onClick"/>.</summary>
    public static Button Button(Transform parent, string name, Vector2 size, Vector2 center, string text, Color color, Sprite rounded, Action onClick)
    {
        var img = Panel(parent, name, size, center, color, rounded);
        var button = img.sceneObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(onClick);
        Label(img.transform, "Label", size, Vector2.Zero, text, (int)MathF.Min(30, size.Y * 0.42f), Color.White, bold: true);
        return button;
    }

    static RectTransform NewRect(Transform parent, string name)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { layer = parent.sceneObject.layer };
        o.transform.SetParent(parent, false);
        return (RectTransform)o.transform;
    }
}
