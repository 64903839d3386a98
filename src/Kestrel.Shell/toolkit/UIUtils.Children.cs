/*
 * Looks up a child by path and returns its transform, one of its components, or the tween
 * animations in its subtree. The calls run in one order: Need checks the root, GetChild resolves
 * the path from the root's transform, and the wanted part is read from what was found. The
 * single-component getters share this through Under, while the transform and tween-animation
 * getters spell it out themselves. Nothing is cached, so each call searches again.
 */
using Kestrel.Engine;

namespace Kestrel;

// Components of the object at a path below a root. Each member takes a component root (its transform)
// or an object root; a missing root is an error, a path that finds nothing gives none.
public sealed partial class UIUtils
{
    /// <summary>
    /// The null-conditional call turns a path without a match into null, and a child lacking the
    /// component gives null too. For example, asking for an Image where the child has only a Text
    /// looks the same to the caller as a wrong path. The operation name goes to Need so that a
    /// missing root is reported under the public method the caller used.
    /// </summary>
    static T? Under<T>(Component? root, string? path, string operation) where T : class =>
        GetChild(Need(root, operation, "root").transform, path)?.GetComponent<T>();

    static T? Under<T>(SceneObject? root, string? path, string operation) where T : class =>
        GetChild(Need(root, operation, "root object").transform, path)?.GetComponent<T>();

    public static Transform? GetChildTransform(Component? root, string? path) => GetChild(Need(root, nameof(GetChildTransform), "root").transform, path)?.transform;
    public static Transform? GetChildTransform(SceneObject? root, string? path) => GetChild(Need(root, nameof(GetChildTransform), "root object").transform, path)?.transform;

    /// <summary>
    /// The cast gives null when the child exists but has a plain transform. A missing root is
    /// reported under GetChildTransform, since the check happens there.
    /// </summary>
    public static RectTransform? GetChildRectTransform(Component? root, string? path) => GetChildTransform(root, path) as RectTransform;
    public static RectTransform? GetChildRectTransform(SceneObject? root, string? path) => GetChildTransform(root, path) as RectTransform;

    public static Image? GetChildImage(Component? root, string? path) => Under<Image>(root, path, nameof(GetChildImage));
    public static Image? GetChildImage(SceneObject? root, string? path) => Under<Image>(root, path, nameof(GetChildImage));

    public static Text? GetChildText(Component? root, string? path) => Under<Text>(root, path, nameof(GetChildText));
    public static Text? GetChildText(SceneObject? root, string? path) => Under<Text>(root, path, nameof(GetChildText));

    /// <summary>A button (a pressable button is a button too).</summary>
    public static Button? GetChildButton(Component? root, string? path) => Under<Button>(root, path, nameof(GetChildButton));
    public static Button? GetChildButton(SceneObject? root, string? path) => Under<Button>(root, path, nameof(GetChildButton));

    public static Slider? GetChildSlider(Component? root, string? path) => Under<Slider>(root, path, nameof(GetChildSlider));
    public static Slider? GetChildSlider(SceneObject? root, string? path) => Under<Slider>(root, path, nameof(GetChildSlider));

    public static ScrollRect? GetChildScrollRect(Component? root, string? path) => Under<ScrollRect>(root, path, nameof(GetChildScrollRect));
    public static ScrollRect? GetChildScrollRect(SceneObject? root, string? path) => Under<ScrollRect>(root, path, nameof(GetChildScrollRect));

    public static InputField? GetChildInputField(Component? root, string? path) => Under<InputField>(root, path, nameof(GetChildInputField));
    public static InputField? GetChildInputField(SceneObject? root, string? path) => Under<InputField>(root, path, nameof(GetChildInputField));

    public static Toggle? GetChildToggle(Component? root, string? path) => Under<Toggle>(root, path, nameof(GetChildToggle));
    public static Toggle? GetChildToggle(SceneObject? root, string? path) => Under<Toggle>(root, path, nameof(GetChildToggle));

    /// <summary>Every tween-animation component on the child at the path and below it, inactive ones included; none when the child is missing.</summary>
    public static TweenAnimation[]? GetAllAnimTweenInChild(Component? root, string? path) =>
        GetChild(Need(root, nameof(GetAllAnimTweenInChild), "root").transform, path)?.GetComponentsInChildren<TweenAnimation>(includeInactive: true);

    /// <summary>
    /// Null means that the path found nothing, so check the result before looping over it. The
    /// search starts at the child, not at the root, so tween animations elsewhere under the root
    /// are left out.
    /// </summary>
    public static TweenAnimation[]? GetAllAnimTweenInChild(SceneObject? root, string? path) =>
        GetChild(Need(root, nameof(GetAllAnimTweenInChild), "root object").transform, path)?.GetComponentsInChildren<TweenAnimation>(includeInactive: true);
}
