using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Operations that reach widgets and components this build does not have yet: rich-text labels and their
// helper, pressable buttons, dropdowns, animators and
// the list view. They
// take their arguments as the others do and answer as for an object without that component: none, an
// empty list, 0 or −1, nothing changed. Script functions and tables handed to them are released at once,
// since nothing keeps them.
public sealed partial class UIUtils
{
    static Component? NoWidget(Component? root, string? path, string operation)
    {
        Need(root, operation, "root");
        return null;
    }

    static Component? NoWidget(SceneObject? root, string? path, string operation)
    {
        Need(root, operation, "root object");
        return null;
    }

    static Component[]? NoWidgets(SceneObject? root, string? path, string operation) =>
        GetChild(Need(root, operation, "root object").transform, path) is null ? null : Array.Empty<Component>();

    static Component[]? NoWidgets(Component? root, string? path, string operation) =>
        GetChild(Need(root, operation, "root").transform, path) is null ? null : Array.Empty<Component>();

    static void Drop(LuaRef? reference) => reference?.Release();

    // ---- components under a path ----

    /// <summary>The rich-text UI label at the path (none in this build).</summary>
    public static Component? GetChildRichLabel(Component? root, string? path) => NoWidget(root, path, nameof(GetChildRichLabel));
    public static Component? GetChildRichLabel(SceneObject? root, string? path) => NoWidget(root, path, nameof(GetChildRichLabel));

    /// <summary>The sprite-markup label helper at the path (none in this build).</summary>
    public static Component? GetChildRichLabelHelper(Component? root, string? path) => NoWidget(root, path, nameof(GetChildRichLabelHelper));
    public static Component? GetChildRichLabelHelper(SceneObject? root, string? path) => NoWidget(root, path, nameof(GetChildRichLabelHelper));
    public static Component? GetChildRLHelper(Component? root, string? path) => NoWidget(root, path, nameof(GetChildRLHelper));
    public static Component? GetChildRLHelper(SceneObject? root, string? path) => NoWidget(root, path, nameof(GetChildRLHelper));

    /// <summary>The pressable button at the path (none in this build).</summary>
    public static Component? GetChildButtonEx(Component? root, string? path) => NoWidget(root, path, nameof(GetChildButtonEx));
    public static Component? GetChildButtonEx(SceneObject? root, string? path) => NoWidget(root, path, nameof(GetChildButtonEx));

    /// <summary>The dropdown at the path (none in this build).</summary>
    public static Component? GetChildDropdown(Component? root, string? path) => NoWidget(root, path, nameof(GetChildDropdown));
    public static Component? GetChildDropdown(SceneObject? root, string? path) => NoWidget(root, path, nameof(GetChildDropdown));

    /// <summary>Replaces a dropdown's options with the texts; the dropdown is always missing in this build, which is an error.</summary>
    public static void SetDropdown(Component? dropdown, string[]? options) =>
        throw new ArgumentException("UIUtils.SetDropdown: the dropdown is missing (this build has no dropdowns)");

    /// <summary>The list view at the path (none in this build).</summary>
    public static Component? GetChildCycleListView2(Component? root, string? path) => NoWidget(root, path, nameof(GetChildCycleListView2));
    public static Component? GetChildCycleListView2(SceneObject? root, string? path) => NoWidget(root, path, nameof(GetChildCycleListView2));

    /// <summary>The animator at the path (none in this build).</summary>
    public static Component? GetChildAnimator(Component? root, string? path) => NoWidget(root, path, nameof(GetChildAnimator));
    public static Component? GetChildAnimator(SceneObject? root, string? path) => NoWidget(root, path, nameof(GetChildAnimator));

    /// <summary>The animators on the root's own object (an empty list in this build); none when the root is missing.</summary>
    public static Component[]? GetChildAnimatorAll(Component? root) => Alive(root) ? Array.Empty<Component>() : null;
    public static Component[]? GetChildAnimatorAll(SceneObject? root) => Alive(root) ? Array.Empty<Component>() : null;

    // ---- texts ----

    /// <summary>Sets the text of a sprite-markup label helper; the helper is always missing in this build, which is an error.</summary>
    public static void SetRLHelperText(Component? helper, string? text) =>
        throw new ArgumentException("UIUtils.SetRLHelperText: the rich label helper is missing (this build has no sprite-markup labels)");

    /// <summary>The rich-text UI label's colour; logs that the object or its label is missing.</summary>
    public static void SetRichLabelColor(SceneObject? obj, Color color)
    {
        if (!Alive(obj)) GameDebugger.LogError("SetRichLabelColor go对象为null");
        else GameDebugger.LogError("SetRichLabelColor go对象中没有RichLabel组件");
    }

    /// <summary>The rich-text mesh label's text (nothing in this build); a missing object is an error.</summary>
    public static void SetRichMeshText(SceneObject? obj, string? text) => Need(obj, nameof(SetRichMeshText), "object");
    public static void SetRichMeshText(Transform? t, string? text) => Need(t, nameof(SetRichMeshText), "transform");

    // ---- images ----


    // ---- pressable buttons ----

    /// <summary>Replaces the press handlers of the object's pressable button (there is none in this build).</summary>
    public static void OnBtnPress(SceneObject? obj, Action? call) => DropCallable(call);
    public static void OnBtnUp(SceneObject? obj, Action? call) => DropCallable(call);
    public static void OnBtnLongPress(SceneObject? obj, Action? call) => DropCallable(call);

    static void DropCallable(Delegate? call) => Drop(DelegateFactory.FunctionOf(call));
}
