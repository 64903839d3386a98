using Kestrel.Engine;

namespace Kestrel;

// Texts, fonts and input fields.
public sealed partial class UIUtils
{
    /// <summary>Sets the text of the object's label; nothing (and nothing logged) when it has none.</summary>
    public static void SetText(SceneObject? obj, string? text)
    {
        if (!Alive(obj)) return;
        var label = obj.GetComponent<Text>();
        if (label is not null) label.text = text ?? "";
    }

    /// <summary><see cref="SetText"/> on what is at the path below the object.</summary>
    public static void SetChildText(SceneObject? obj, string? path, string? text) => SetText(GetChild(obj, path), text);

    /// <summary>The text of the object's label; "" when the object or the label is missing.</summary>
    public static string GetText(SceneObject? obj) => Alive(obj) ? obj.GetComponent<Text>()?.text ?? "" : "";

    /// <summary>
    /// Empties the labels on the object and its active descendants: tag 0 or 1 the text labels (0 also the
    /// rich-text mesh labels, 2 those only, which this build does not have); other tags clear nothing.
    /// </summary>
    public static void ClearAllText(SceneObject? obj, int tag)
    {
        if (!Alive(obj) || tag is not (0 or 1)) return;
        foreach (var label in obj.GetComponentsInChildren<Text>()) label.text = "";
    }

    /// <summary>Loads the font from the bundle (even when the object has no label) and sets it on the label.</summary>
    public static void SetFont(SceneObject? obj, string? abName, string? assetName)
    {
        if (!Alive(obj)) return;
        var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (res is null)
        {
            Log.Error($"UIUtils.SetFont: there is no resource manager to load the font '{assetName}' from '{abName}'");
            return;
        }
        var font = res.LoadSyncFont(abName ?? "", assetName ?? "");
        var label = obj.GetComponent<Text>();
        if (font is not null && label is not null) label.font = font;
    }

    /// <summary>The label's colour from a packed 0xRRGGBBAA value; silent when either is missing.</summary>
    public static void SetTextColor(SceneObject? obj, long color)
    {
        if (Alive(obj) && obj.GetComponent<Text>() is { } label) label.color = PackedColor.ToColor(color);
    }

    /// <summary>The label's line spacing.</summary>
    public static void SetSpaceFont(SceneObject? obj, float spacing)
    {
        if (Alive(obj) && obj.GetComponent<Text>() is { } label) label.lineSpacing = spacing;
    }

    /// <summary>The input field's text; "" (logged) when the object has none.</summary>
    public static string GetInputText(SceneObject? obj)
    {
        var field = Need(obj, nameof(GetInputText), "object").GetComponent<InputField>();
        if (field is null) { Log.Error("go对象没有组件InputField"); return ""; }
        return field.text;
    }

    /// <summary>Sets the input field's text; logged when the object has none.</summary>
    public static void SetInputText(SceneObject? obj, string? text)
    {
        var field = Need(obj, nameof(SetInputText), "object").GetComponent<InputField>();
        if (field is null) { Log.Error("go对象没有组件InputField"); return; }
        field.text = text ?? "";
    }

    public static void SetInputText(Transform? t, string? text) => SetInputText(Need(t, nameof(SetInputText), "transform").sceneObject, text);
}
