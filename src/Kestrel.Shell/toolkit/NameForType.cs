using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The shared table from the type names UI scripts use to component types, filled once. Names whose
/// classes come with other parts of the shell (particles, skeletons, list views) are resolved by class
/// name when the table is built, so the table holds exactly the types that exist in this build.
/// </summary>
[LuaExport]
public sealed class NameForType
{
    static NameForType? s_Instance;

    public readonly Dictionary<string, Type> nameForType = new(StringComparer.Ordinal);

    NameForType()
    {
        Add("Image", typeof(Image));
        Add("Text", typeof(Text));
        Add("InputField", typeof(InputField));
        Add("Button", typeof(Button));
        Add("Slider", typeof(Slider));
        Add("Toggle", typeof(Toggle));
        Add("RectTransform", typeof(RectTransform));
        Add("Transform", typeof(Transform));
        Add("SceneObject", typeof(SceneObject));
        Add("LuaAnimatorEventBehavior", typeof(LuaAnimatorEventBehavior));
        Add("PointerHandlerHelper", typeof(PointerHandlerHelper));
        Add("ScrollRect", typeof(ScrollRect));
        Add("AnimTween", typeof(TweenAnimation));
        Add("Animation", typeof(Animation));
        Add("RichLabelVui", typeof(RichLabelVui));
        foreach (var name in new[] { "CycleListView2", "CycleListViewItem2", "Animator", "ParticleSystemHelper", "Dropdown", "SkeletalGraphicHelper", "ParticleSystem" })
            if (FindComponentType(name) is { } t) Add(name, t);
    }

    void Add(string key, Type type) => nameForType[key] = type;

    public static NameForType getInstance() => s_Instance ??= new NameForType();

    /// <summary>A component class of the engine or the shell by its simple name, or none.</summary>
    internal static Type? FindComponentType(string name)
    {
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(NameForType).Assembly })
            foreach (var t in asm.GetExportedTypes())
                if (t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) return t;
        return null;
    }
}
