using Kestrel.Engine;

namespace Kestrel;

/// <summary>Get-or-add component operations for scripts; each answers none for a missing object.</summary>
public static class ExtraUtil
{
    /// <summary>The object's component of that type, added when it has none.</summary>
    public static Component? AddComponent(SceneObject? obj, Type? type)
    {
        if (!EngineObject.IsAlive(obj) || type is null) return null;
        return obj.GetComponent(type) ?? obj.AddComponent(type);
    }

    /// <summary>The object's component of that type, or none.</summary>
    public static Component? GetComponent(SceneObject? obj, Type? type) =>
        EngineObject.IsAlive(obj) && type is not null ? obj.GetComponent(type) : null;

    public static LuaBehaviour? GetLuaBehaviour(SceneObject? obj, bool mayAdd) => GetOrAdd<LuaBehaviour>(obj, mayAdd);

    public static AudioSource? GetAudioSource(SceneObject? obj, bool mayAdd) => GetOrAdd<AudioSource>(obj, mayAdd);

    /// <summary>The object's tween helper (none in this build).</summary>
    public static Component? GetTweenEx(SceneObject? obj, bool mayAdd) => null;

    /// <summary>The object's drag helper (none in this build).</summary>
    public static Component? GetDragOperate(SceneObject? obj, bool mayAdd) => null;

    /// <summary>An active object by name, as <see cref="UIUtils.GetSceneObjectNode"/>.</summary>
    public static SceneObject? HierarchyFind(string? name) => UIUtils.GetSceneObjectNode(name);

    static T? GetOrAdd<T>(SceneObject? obj, bool mayAdd) where T : Component
    {
        if (!EngineObject.IsAlive(obj)) return null;
        return obj.GetComponent<T>() ?? (mayAdd ? obj.AddComponent<T>() : null);
    }
}
