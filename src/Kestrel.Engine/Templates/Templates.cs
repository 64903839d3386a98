/*
 * Clones a live tree in two passes. Copy first builds every object and component while the new
 * root is inactive, recording each original with its copy in a map; Clone then transfers property
 * values, with Remap redirecting references through that map. The passes must stay separate, since
 * a component may refer to one that is created later. TreeBuilder.Finish comes last, so components
 * have their values before the tree is activated.
 */
using System.Collections;

namespace Kestrel.Engine;

/// <summary>Copies of live scene-object trees.</summary>
public static class Templates
{
    /// <summary>
    /// A copy of <paramref name="original"/> and its descendants, named with "(Clone)" appended, placed below
    /// <paramref name="parent"/> (or at the scene root) with the original's local position, rotation and scale.
    /// The components' carried properties are copied; references to objects and components inside the tree
    /// point to their copies, references outside it (assets, other objects) are kept.
    /// </summary>
    public static SceneObject? Clone(SceneObject original, Transform? parent = null)
    {
        MainThread.Assert("Templates.Clone");
        if (!EngineObject.IsAlive(original))
        {
            Log.Error("cannot clone a missing scene object");
            return null;
        }
        // Keys are compared by identity, so an Equals override cannot make two objects share an
        // entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component from, Component to)>();
        var root = Copy(original, null, map, copies);
        foreach (var (from, to) in copies)
        {
            foreach (var p in TemplateProperties.Of(from.GetType()))
            {
                // A property that fails is logged and skipped; the copy keeps its own value there
                // and the remaining properties are still transferred.
                try { p.SetValue(to, Remap(p.GetValue(from), map)); }
                catch (Exception e) when (e is System.Reflection.TargetInvocationException or ArgumentException or InvalidOperationException)
                {
                    Log.Warning($"clone of '{original.name}': {from.GetType().FullName}.{p.Name} could not be copied: {(e.InnerException ?? e).Message}");
                }
            }
        }
        // The root was created inactive whatever the original's state, so that state is passed on
        // here.
        TreeBuilder.Finish(root, original.activeSelf, parent, worldPositionStays: false);
        return root;
    }

    static SceneObject Copy(SceneObject from, SceneObject? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> copies)
    {
        // The transform is created with its scene object, so its concrete type is needed now, and
        // the component loop below skips transforms.
        var transformType = from.transform.GetType();
        var so = parent is null
            ? TreeBuilder.CreateRoot(from.name + "(Clone)", transformType)
            : TreeBuilder.CreateChild(parent, from.name, transformType, from.activeSelf);
        so.tag = from.tag;
        so.layer = from.layer;
        map[from] = so;
        map[from.transform] = so.transform;
        // Queued like any component, so the transform's carried properties are copied in the
        // second pass.
        copies.Add((from.transform, so.transform));
        foreach (var c in from.Components)
        {
            if (c is Transform || !EngineObject.IsAlive(c)) continue;
            var copy = so.AddComponent(c.GetType());
            // Set before the tree is activated, so a disabled component is already disabled by
            // then.
            if (!c.enabled) copy.enabled = false;
            map[c] = copy;
            copies.Add((c, copy));
        }
        for (int i = 0; i < from.transform.childCount; i++)
        {
            var child = from.transform.GetChild(i).sceneObject;
            if (EngineObject.IsAlive(child)) Copy(child, so, map, copies);
        }
        return so;
    }

    /// <summary>
    /// Arrays and generic lists are rebuilt so that clone and original do not share them. An array
    /// holding a child and an asset becomes a new array with the child's copy and the same asset.
    /// </summary>
    static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject o: return map.TryGetValue(o, out var copy) ? copy : o;
            case Array array:
                var a = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) a.SetValue(Remap(array.GetValue(i), map), i);
                return a;
            case IList list when list.GetType().IsGenericType:
                var l = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (var item in list) l.Add(Remap(item, map));
                return l;
            // Null, plain values and non-generic lists are passed on as they are.
            default: return value;
        }
    }
}
