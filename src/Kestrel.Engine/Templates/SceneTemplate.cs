namespace Kestrel.Engine;

/// <summary>
/// A scene-object tree stored as a template (loaded from a bundle or the built-in resources, or made from a
/// <see cref="TemplateDocument"/>). Each instantiation builds a new tree; references inside the tree point
/// into the new tree, and assets referenced from bundles come from the bundles loaded at that time.
/// </summary>
public sealed class SceneTemplate : EngineObject
{
    TemplatePlan? m_Plan;

    public SceneTemplate(TemplateDocument document, string? name = null)
    {
        this.document = document;
        this.name = name ?? document.root.name;
    }

    public TemplateDocument document { get; }

    /// <summary>The bundle the template came from: references without a bundle name point into it.</summary>
    internal AssetBundle? owner { get; init; }

    /// <summary>
    /// A new tree named after the template with "(Clone)" appended. With a parent and without
    /// <paramref name="worldPositionStays"/> the template's local position, rotation and scale are kept
    /// below the parent; with it they are kept in world space. Null (logged) when the template was destroyed.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        MainThread.Assert("SceneTemplate.Instantiate");
        if (!IsAlive(this))
        {
            Log.Error($"template '{name}' was destroyed (its bundle was unloaded with its assets); load it again before instantiating");
            return null;
        }
        if (m_Plan is null || !m_Plan.Current) m_Plan = new TemplatePlan(document, name);
        return m_Plan.Instantiate(name + "(Clone)", parent, worldPositionStays, owner);
    }
}
