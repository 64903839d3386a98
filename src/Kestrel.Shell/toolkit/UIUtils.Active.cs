using Kestrel.Engine;

namespace Kestrel;

// Active state and visibility.
public sealed partial class UIUtils
{
    /// <summary>Sets the object's own active flag; the engine is called only when the flag changes.</summary>
    public static void SetActive(SceneObject? obj, bool active)
    {
        Need(obj, nameof(SetActive), "object");
        if (obj.activeSelf != active) obj.SetActive(active);
    }

    public static void SetActive(Component? component, bool active) => SetActive(Need(component, nameof(SetActive), "component").sceneObject, active);

    public static void SetActive(Transform? t, bool active) => SetActive(Need(t, nameof(SetActive), "transform").sceneObject, active);

    /// <summary>Sets the active flag of every direct child.</summary>
    public static void SetAllChildActive(SceneObject? obj, bool active)
    {
        if (!Alive(obj)) return;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) SetActive(t.GetChild(i).sceneObject, active);
    }

    /// <summary>Sets the active flag of what is at the path (the object itself for an empty path); a path that finds nothing is logged.</summary>
    public static void SetChildActive(SceneObject? obj, string? path, bool active)
    {
        if (!Alive(obj)) return;
        var child = GetChild(obj.transform, path);
        if (child is null)
        {
            Log.Warning($"UIUtils.SetChildActive: '{obj.name}' has nothing at '{path}'; nothing was shown or hidden");
            return;
        }
        SetActive(child, active);
    }

    /// <summary>The object's own active flag (whatever its parents are); false when missing.</summary>
    public static bool IsActive(SceneObject? obj) => Alive(obj) && obj.activeSelf;

    /// <summary>The alpha of the object's canvas group, which is added when it has none.</summary>
    public static void SetCanvasGroupAlpha(SceneObject? obj, float alpha)
    {
        if (!Alive(obj)) return;
        var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
        group.alpha = alpha;
    }
}
