using Kestrel.Engine;

namespace Kestrel;

// Images and their colours, fades, sizes, fills and materials.
public sealed partial class UIUtils
{
    /// <summary>The image's colour; logs when the object or its image is missing.</summary>
    public static void SetImageColor(SceneObject? obj, float r, float g, float b, float a) => SetImageColor(obj, new Color(r, g, b, a));

    public static void SetImageColor(SceneObject? obj, Color color)
    {
        if (!Alive(obj)) { GameDebugger.LogError("SetImageColor go对象为null"); return; }
        var image = obj.GetComponent<Image>();
        if (image is null) { GameDebugger.LogError("SetImageColor go对象中没有Image组件"); return; }
        image.color = color;
    }

    public static void SetImageColor(Component? component, float r, float g, float b, float a) => SetImageColor(component, new Color(r, g, b, a));

    public static void SetImageColor(Component? component, Color color) => SetImageColor(Alive(component) ? component.sceneObject : null, color);

    /// <summary>The image's colour; logs when the image is missing.</summary>
    public static void SetImageColor(Image? image, float r, float g, float b, float a)
    {
        if (!Alive(image)) { GameDebugger.LogError("SetImageColor img对象为null"); return; }
        image.color = new Color(r, g, b, a);
    }

    /// <summary>The image's colour from a packed 0xRRGGBBAA value; silent when the object or its image is missing.</summary>
    public static void SetImageColor(SceneObject? obj, long color)
    {
        if (Alive(obj) && obj.GetComponent<Image>() is { } image) image.color = PackedColor.ToColor(color);
    }

    /// <summary>The packed colour on every image of the object and its active descendants; silent.</summary>
    public static void SetAllImageColor(SceneObject? obj, long color)
    {
        if (!Alive(obj)) return;
        var c = PackedColor.ToColor(color);
        foreach (var image in obj.GetComponentsInChildren<Image>()) image.color = c;
    }

    /// <summary>The image's alpha, its red, green and blue kept; logs when it has no image.</summary>
    public static void SetImageFade(SceneObject? obj, float alpha)
    {
        if (!Alive(obj)) return;
        var image = obj.GetComponent<Image>();
        if (image is null) { Log.Error("go对象没有组件Image"); return; }
        image.color = WithAlpha(image.color, alpha);
    }

    public static void SetImageFade(Component? component, float alpha) => SetImageFade(Need(component, nameof(SetImageFade), "component").sceneObject, alpha);

    /// <summary>The alpha of every image of the object and its active descendants; logs when there is none.</summary>
    public static void SetAllImageFade(SceneObject? obj, float alpha)
    {
        if (!Alive(obj)) return;
        var images = obj.GetComponentsInChildren<Image>();
        if (images.Length == 0) { Log.Error("go对象下没有组件Image"); return; }
        foreach (var image in images) image.color = WithAlpha(image.color, alpha);
    }

    public static void SetAllImageFade(Component? component, float alpha) => SetAllImageFade(Need(component, nameof(SetAllImageFade), "component").sceneObject, alpha);

    static Color WithAlpha(Color c, float alpha) => new(c.r, c.g, c.b, alpha);

    /// <summary>Sizes the image's rectangle to its sprite; logs when the object or its image is missing.</summary>
    public static void SetImageNativeSize(SceneObject? obj)
    {
        if (!Alive(obj)) { GameDebugger.LogError("SetImageNativeSize go对象为null"); return; }
        var image = obj.GetComponent<Image>();
        if (image is null) { GameDebugger.LogError("SetImageNativeSize go对象中没有Image组件"); return; }
        image.SetNativeSize();
    }

    public static void SetImageNativeSize(Component? component)
    {
        if (!Alive(component)) { GameDebugger.LogError("SetImageNativeSize comp对象为null"); return; }
        SetImageNativeSize(component.sceneObject);
    }

    /// <summary>The image's fill amount; silent.</summary>
    public static void SetImageFillAmount(SceneObject? obj, float amount)
    {
        if (Alive(obj) && obj.GetComponent<Image>() is { } image) image.fillAmount = amount;
    }

    /// <summary>
    /// The blur size ("_Size") of the image's material: the image gets a material of its own first, so
    /// that images sharing a material are not blurred with it. Logs when the object has no image.
    /// </summary>
    public static void SetImageBlur(SceneObject? obj, float value)
    {
        if (!Alive(obj)) return;
        var image = obj.GetComponent<Image>();
        if (image is null) { Log.Error("go对象没有组件Image"); return; }
        ImageMaterials.OwnMaterial(image).SetFloat("_Size", value);
    }
}
