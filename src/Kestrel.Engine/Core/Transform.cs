/*
 * Stores a node's pose relative to its parent and derives the world values from it on demand. The
 * local setters write their field and call MarkDirty, which invalidates the cached world matrix of
 * the whole subtree; localToWorldMatrix rebuilds it on the next read, asking the parent for its
 * own matrix first. World-space setters convert their value through the parent and then use the
 * local setters. SetParent keeps the parent link, the child lists and the world's root list in
 * step, then has the world recompute the active state.
 */
using System.Collections;
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and its place among its siblings.
/// The coordinate system is left-handed: x right, y up, z forward.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();
    Vector3 m_LocalPosition;
    Quaternion m_LocalRotation = Quaternion.Identity;
    Vector3 m_LocalScale = Vector3.One;
    Matrix4x4 m_World = Matrix4x4.Identity;
    /// <summary>
    /// While false, m_World matches the local values and those of the ancestors; any code that
    /// writes the fields directly must call MarkDirty afterwards.
    /// </summary>
    bool m_WorldDirty = true;
    int m_Version;

    /// <summary>Grows whenever this transform or one of its ancestors changes (layout caches use it).</summary>
    public int version => m_Version;

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>
    /// Enumerates a copy, so a loop body may reparent or destroy the children it visits.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => m_Children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        // Normalizing keeps rounding errors from building up when Rotate multiplies onto the
        // stored value again and again.
        set { m_LocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(m_LocalRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_WorldDirty)
            {
                // Row vectors apply the left factor first: scale, then rotation, then translation.
                // With scale 2, no rotation and position (10, 0, 0), the local point (1, 0, 0)
                // becomes (2, 0, 0) and then (12, 0, 0).
                var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
                m_World = m_Parent is null ? local : local * m_Parent.localToWorldMatrix;
                m_WorldDirty = false;
            }
            return m_World;
        }
    }

    /// <summary>
    /// A scale of zero on some axis makes the matrix impossible to invert; the identity is returned
    /// then, so callers get the point back unconverted.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = m_Parent is null ? value : Vector3.Transform(value, m_Parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right factor acts first, so the local rotation is applied before the parent's. The
        // setter undoes the parent's part by multiplying with its inverse on the left.
        get => m_Parent is null ? m_LocalRotation : m_Parent.rotation * m_LocalRotation;
        set => localRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    /// <summary>World scale, ignoring shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale => m_Parent is null ? m_LocalScale : m_Parent.lossyScale * m_LocalScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(new Vector3(0, 1, 0), rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so the length of the vector is kept and neither position nor scale
    /// affects it, unlike TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// Moves along the parent's axes, not along this object's rotated ones.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition += delta;

    /// <summary>
    /// The new rotation is the right factor, so it turns the object about its own current axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = m_LocalRotation * EulerMath.FromEuler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        MainThread.Assert("Transform.SetParent");
        // Compared by reference because == also treats a destroyed transform as equal to null.
        if (ReferenceEquals(newParent, m_Parent)) return;
        // A cycle would make the loops over m_Parent, such as root and IsChildOf, run forever.
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot parent '{name}' under its own descendant '{newParent.name}'");

        // World values have to be read before the links change, since they are computed through
        // the old parent.
        var worldPos = position; var worldRot = rotation; var worldScale = lossyScale;
        var so = sceneObject;
        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else FrameLoop.World.RemoveRoot(so);
        // A destroyed new parent counts as null, so the object ends up at the scene root.
        m_Parent = newParent is not null && IsAlive(newParent) ? newParent : null;
        if (m_Parent is not null) m_Parent.m_Children.Add(this);
        else FrameLoop.World.AddRoot(so);

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = m_Parent?.lossyScale ?? Vector3.One;
            // Written to the field directly; the MarkDirty below covers it. A world scale of 6
            // under a parent scale of 2 gives a local scale of 3.
            m_LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        OnParentChanged(worldPositionStays);
        bool parentActive = m_Parent is null || m_Parent.sceneObject.m_ActiveInHierarchy;
        // Comes last, so that callbacks started by a change of active state see the new parent and
        // pose.
        FrameLoop.World.UpdateActiveState(so, parentActive && so.m_ActiveSelf);
    }

    /// <summary>
    /// A parent axis scaled to zero cannot be divided out, so the world value is taken as it is.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Called after the parent changed (rect transforms refresh their layout).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Called after the parent changed, telling whether the world pose was kept (rect transforms keep
    /// their anchored position otherwise).
    /// </summary>
    protected virtual void OnParentChanged(bool worldPositionStays) => OnParentChanged();

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => m_Parent is null ? FrameLoop.World.RootIndex(sceneObject) : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = m_Parent?.m_Children;
        if (list is null) { FrameLoop.World.SetRootIndex(sceneObject, index); return; }
        list.Remove(this);
        // The index is clamped after the removal, so it refers to the list without this transform.
        // Of three children, two remain, and int.MaxValue becomes 2, which appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by relative path ("a/b/c"), or null.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.m_Children.FirstOrDefault(c => c.sceneObject.name == part);
            if (t is null) return null;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from m_Children.
        foreach (var c in m_Children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// Goes down the whole subtree even where it is already dirty, because the version of each
    /// descendant has to grow with each change.
    /// </summary>
    internal void MarkDirty()
    {
        m_WorldDirty = true;
        m_Version++;
        foreach (var c in m_Children) c.MarkDirty();
    }

    /// <summary>Takes over place, values and children of the transform this one replaces.</summary>
    internal virtual void CopyFrom(Transform old)
    {
        m_LocalPosition = old.m_LocalPosition;
        m_LocalRotation = old.m_LocalRotation;
        m_LocalScale = old.m_LocalScale;
        m_Parent = old.m_Parent;
        // Taking the old slot keeps the sibling index. A root needs no such step, as the world's
        // root list holds scene objects, not transforms.
        if (m_Parent is not null) m_Parent.m_Children[m_Parent.m_Children.IndexOf(old)] = this;
        // The children are relinked directly, without SetParent, so their local values stay and no
        // parent or activation callbacks run.
        foreach (var c in old.m_Children) { c.m_Parent = this; m_Children.Add(c); }
        old.m_Children.Clear();
        MarkDirty();
    }
}
