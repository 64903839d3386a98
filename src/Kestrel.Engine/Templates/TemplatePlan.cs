/*
 * Compiles a TemplateDocument once and then builds any number of trees from it. The constructor
 * flattens the nodes into a list in depth-first order and resolves types, properties and constant
 * values. Instantiate then works in two phases: it creates every object and component, and only
 * afterwards assigns fields, so a reference can point to any node whatever its position. Values
 * that depend on the new tree or on loaded assets are read at that time through a Context made for
 * that one call. SceneTemplate keeps the plan and replaces it when Current turns false.
 */
using System.Reflection;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// A template prepared for instantiating: component types found, fields matched to properties and constant
/// values read once. Problems (an unknown type or field, a value of the wrong form) are logged once, when the
/// plan is made; the rest of the template still instantiates.
/// </summary>
internal sealed class TemplatePlan
{
    /// <summary>
    /// When dynamic is true, json is read again at each instantiation and constant stays null;
    /// otherwise constant already holds the converted value.
    /// </summary>
    sealed record FieldPlan(PropertyInfo property, JsonElement json, bool dynamic, object? constant, string where);
    sealed record ComponentPlan(Type type, bool enabled, List<FieldPlan> fields);
    /// <summary>
    /// parent is an index into m_Nodes, or -1 for the root. A null transform means the node stored
    /// no transform fields to assign.
    /// </summary>
    sealed record NodePlan(TemplateNode node, int parent, Type transformType, ComponentPlan? transform, List<ComponentPlan> components);

    readonly List<NodePlan> m_Nodes = new();
    /// <summary>
    /// Maps a path of names below the root, such as "Body/Arm", to the node's index in m_Nodes.
    /// </summary>
    readonly Dictionary<string, int> m_Paths = new(StringComparer.Ordinal);
    readonly string m_Template;

    readonly bool m_Complete = true;
    /// <summary>
    /// Taken before the constructor body runs, so an assembly loaded while types are being looked
    /// up also makes an incomplete plan outdated.
    /// </summary>
    readonly int m_Assemblies = AppDomain.CurrentDomain.GetAssemblies().Length;

    /// <summary>Whether the plan still holds: one made while a component type was missing is made again once more assemblies are loaded.</summary>
    public bool Current => m_Complete || AppDomain.CurrentDomain.GetAssemblies().Length == m_Assemblies;

    public TemplatePlan(TemplateDocument document, string templateName)
    {
        m_Template = templateName;
        var index = new Dictionary<TemplateNode, int>();
        var parents = new Dictionary<TemplateNode, TemplateNode>();
        // The parent links are collected first because NodesWithPaths yields only a node and its
        // path.
        foreach (var n in document.Nodes())
            foreach (var c in n.children) parents[c] = n;
        foreach (var (node, path) in document.NodesWithPaths())
        {
            // A parent is yielded before its children, so its index is already known here.
            int parent = parents.TryGetValue(node, out var p) ? index[p] : -1;
            index[node] = m_Nodes.Count;
            // Siblings may share a name; TryAdd keeps the first, so a path shared by nodes 1 and 4
            // leads to node 1. The other stays reachable by number.
            m_Paths.TryAdd(path, m_Nodes.Count);
            string where = $"template '{templateName}', node '{path}'";
            var transformType = TreeBuilder.TransformType(node.transform?.type, where);
            var transform = node.transform is null ? null : PlanComponent(node.transform, transformType, where);
            var components = new List<ComponentPlan>();
            foreach (var c in node.components)
            {
                var type = TypeResolver.Find(c.type);
                if (type is null || typeof(Transform).IsAssignableFrom(type))
                {
                    // Only a missing type can be cured by loading another assembly. A transform
                    // listed among the components is skipped as well, but leaves the plan
                    // complete.
                    if (type is null) m_Complete = false;
                    Log.Warning($"{where}: component type '{c.type}' is {(type is null ? "not loaded (is its assembly part of the program?)" : "a transform; give it as the node's transform")}; skipped");
                    continue;
                }
                components.Add(PlanComponent(c, type, where)!);
            }
            m_Nodes.Add(new NodePlan(node, parent, transformType, transform, components));
        }
    }

    /// <summary>
    /// A field that can't be matched or converted is dropped alone; the component is still created,
    /// with that property untouched.
    /// </summary>
    static ComponentPlan PlanComponent(ComponentRecord record, Type type, string where)
    {
        var fields = new List<FieldPlan>();
        foreach (var (name, json) in record.fields)
        {
            string fieldWhere = $"{where}, {type.FullName}.{name}";
            var property = TemplateProperties.Find(type, name);
            if (property is null)
            {
                Log.Warning($"{fieldWhere}: the component has no public settable property of that name that templates carry; skipped");
                continue;
            }
            bool dynamic = TemplateValues.DependsOnContext(property.PropertyType);
            object? constant = null;
            if (!dynamic)
            {
                // No context is passed, since this branch handles only property types that don't
                // depend on one. A failure here is logged once instead of at each instantiation.
                try { constant = TemplateValues.Read(json, property.PropertyType, null); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
                {
                    Log.Warning($"{fieldWhere}: {e.Message}; skipped");
                    continue;
                }
            }
            fields.Add(new FieldPlan(property, json, dynamic, constant, fieldWhere));
        }
        return new ComponentPlan(type, record.enabled, fields);
    }

    public SceneObject Instantiate(string rootName, Transform? parent, bool worldPositionStays, AssetBundle? owner)
    {
        var objects = new List<SceneObject>(m_Nodes.Count);
        var pending = new List<(Component component, ComponentPlan plan)>();
        foreach (var n in m_Nodes)
        {
            // Parents precede children in m_Nodes, so objects[n.parent] exists. The root takes the
            // caller's name, and its active flag is held back until TreeBuilder.Finish.
            var so = n.parent < 0
                ? TreeBuilder.CreateRoot(rootName, n.transformType)
                : TreeBuilder.CreateChild(objects[n.parent], n.node.name, n.transformType, n.node.active);
            so.tag = n.node.tag;
            so.layer = n.node.layer;
            objects.Add(so);
            if (n.transform is not null) pending.Add((so.transform, n.transform));
            foreach (var c in n.components)
            {
                var component = so.AddComponent(c.type);
                if (!c.enabled) component.enabled = false;
                pending.Add((component, c));
            }
        }

        // From here on objects is complete and its indexes equal the node numbers, which
        // Context.Node relies on.
        var context = new Context(this, objects, owner);
        foreach (var (component, plan) in pending)
        {
            foreach (var f in plan.fields)
            {
                try
                {
                    var value = f.dynamic ? TemplateValues.Read(f.json, f.property.PropertyType, context) : f.constant;
                    f.property.SetValue(component, value);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or TargetInvocationException or ArgumentException)
                {
                    // Reflection wraps an exception thrown by a property setter, so the inner
                    // message is the one that tells what went wrong. The remaining fields are
                    // still assigned.
                    Log.Warning($"{f.where}: {(e is TargetInvocationException t ? t.InnerException?.Message : e.Message)}; left as it was");
                }
            }
        }

        var root = objects[0];
        // Runs last, so the root's active flag and the parent are handed over only after the
        // fields have been assigned.
        TreeBuilder.Finish(root, m_Nodes[0].node.active, parent, worldPositionStays);
        return root;
    }

    /// <summary>
    /// Resolves references for a single Instantiate call; being made anew each time, it carries no
    /// objects or assets over to the next tree.
    /// </summary>
    sealed class Context(TemplatePlan plan, List<SceneObject> objects, AssetBundle? owner) : TemplateValues.IContext
    {
        readonly Dictionary<(AssetReference, Type), EngineObject?> m_Assets = new();

        public SceneObject? Node(JsonElement selector)
        {
            int index = -1;
            // A selector is either a node number or a path, with slashes at its ends ignored:
            // "/Body/Arm/" finds "Body/Arm". Anything else, an unknown path or a number out of
            // range ends in the FormatException below.
            if (selector.ValueKind == JsonValueKind.Number && selector.TryGetInt32(out int n)) index = n;
            else if (selector.ValueKind == JsonValueKind.String) index = plan.m_Paths.GetValueOrDefault(selector.GetString()!.Trim('/'), -1);
            if (index >= 0 && index < objects.Count) return objects[index];
            throw new FormatException($"node {selector.GetRawText()} is not part of template '{plan.m_Template}'");
        }

        public EngineObject? Asset(AssetReference reference, Type type)
        {
            // Each pair of reference and type is resolved once per tree. A null result is stored
            // too, so a missing asset used by many fields isn't looked up again.
            if (!m_Assets.TryGetValue((reference, type), out var asset))
                m_Assets[(reference, type)] = asset = reference.Resolve(type, owner, $"template '{plan.m_Template}'");
            return asset;
        }
    }
}
