/*
 * Turns a live scene-object tree into a TemplateDocument in two passes. Number first gives each
 * object its depth-first number, then CaptureNode walks the tree again in the same order and
 * builds nodes and component records. The dictionary filled by the first pass is handed down to
 * Reference, which uses it to tell objects inside the tree from those outside. Values go through
 * JSON text on the way, so a captured record has the same form as a parsed one.
 */
using System.Text.Json;

namespace Kestrel.Engine;

public sealed partial class TemplateDocument
{
    /// <summary>
    /// The template of a live tree: every node with its carried component properties. Objects and components
    /// inside the tree are written by node number; assets loaded from a bundle or the built-in resources by
    /// their reference. Other references (objects outside the tree, assets made in code) are written as null,
    /// with a warning.
    /// </summary>
    public static TemplateDocument FromSceneObject(SceneObject root)
    {
        // Numbering must finish before any capture, because a component on an early node may refer
        // to an object deeper in the tree.
        var numbers = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        Number(root, numbers);
        return new TemplateDocument(CaptureNode(root, root, numbers));
    }

    static void Number(SceneObject so, Dictionary<SceneObject, int> numbers)
    {
        // Count is read before the entry is added, so the root gets 0, its first child 1 and that
        // child's own children come before the next sibling. TemplateDocument.Nodes counts in this
        // order too.
        numbers[so] = numbers.Count;
        for (int i = 0; i < so.transform.childCount; i++) Number(so.transform.GetChild(i).sceneObject, numbers);
    }

    static TemplateNode CaptureNode(SceneObject so, SceneObject root, Dictionary<SceneObject, int> numbers)
    {
        var node = new TemplateNode { name = so.name, active = so.activeSelf, tag = so.tag, layer = so.layer };
        node.transform = CaptureComponent(so.transform, root, numbers);
        foreach (var c in so.Components)
            if (c is not Transform && EngineObject.IsAlive(c)) node.components.Add(CaptureComponent(c, root, numbers));
        for (int i = 0; i < so.transform.childCount; i++)
            node.children.Add(CaptureNode(so.transform.GetChild(i).sceneObject, root, numbers));
        return node;
    }

    /// <summary>
    /// The property list comes from TemplateProperties, the same one TemplatePlan searches when it
    /// matches fields by name.
    /// </summary>
    static ComponentRecord CaptureComponent(Component c, SceneObject root, Dictionary<SceneObject, int> numbers)
    {
        var record = new ComponentRecord(c.GetType().FullName!) { enabled = c.enabled };
        foreach (var p in TemplateProperties.Of(c.GetType()))
        {
            var value = p.GetValue(c);
            var bytes = JsonValues.ToBytes(w => TemplateValues.Write(w, value, o => Reference(o, $"{root.name}: {c.GetType().FullName}.{p.Name}", numbers)));
            using var doc = JsonDocument.Parse(bytes);
            // Clone detaches the value from the JsonDocument, which is disposed at the end of this
            // pass of the loop.
            record.fields.Add(new(p.Name, doc.RootElement.Clone()));
        }
        return record;
    }

    static Action<Utf8JsonWriter>? Reference(EngineObject o, string where, Dictionary<SceneObject, int> numbers)
    {
        switch (o)
        {
            case SceneObject so when numbers.TryGetValue(so, out int n):
                return w => { w.WriteStartObject(); w.WriteNumber("$object", n); w.WriteEndObject(); };
            case Component c when numbers.TryGetValue(c.sceneObject, out int n):
                var type = c.GetType();
                // Counts the living components before this one that are of its type or derive from
                // it. With two of the same type, the second gets 1; the first gets 0, which is
                // left out of the JSON.
                int nth = c.sceneObject.Components.Where(x => type.IsInstanceOfType(x) && EngineObject.IsAlive(x)).TakeWhile(x => x != c).Count();
                return w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("$component", n);
                    w.WriteString("type", type.FullName);
                    if (nth > 0) w.WriteNumber("nth", nth);
                    w.WriteEndObject();
                };
            case SceneObject or Component:
                Log.Warning($"{where}: '{o.name}' lies outside the tree and is written as null");
                return null;
            default:
                var origin = AssetReference.Of(o);
                if (origin is null) Log.Warning($"{where}: asset '{o.name}' comes from no bundle and is written as null");
                return origin is null ? null : origin.WriteTo;
        }
    }
}
