using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Base of everything the UI draws: a mesh in the rectangle of its rect transform, tinted by
/// <see cref="color"/>, drawn with <see cref="material"/> (the default UI material when none), and hit by
/// pointer raycasts when <see cref="raycastTarget"/> is set. The mesh is rebuilt only when something that
/// shapes it changed; moving the element only re-projects the cached vertices.
/// </summary>
public abstract class Graphic : Component
{
    static readonly UIMesh s_Mesh = new();
    static readonly List<IMeshModifier> s_Modifiers = new();

    Color m_Color = Color.White;
    Material? m_Material;
    bool m_VertsDirty = true;
    RectTransform? m_Subscribed;

    // Cached mesh in local space and its projection to the canvas's world space.
    internal UIVertex[] m_LocalVerts = Array.Empty<UIVertex>();
    internal int m_LocalCount;
    internal int[] m_Indices = Array.Empty<int>();
    internal int m_IndexCount;
    internal (int texture, int start, int count)[] m_Segments = Array.Empty<(int, int, int)>();
    internal int m_SegmentCount;
    internal GpuVertex[] m_World = Array.Empty<GpuVertex>();
    internal int m_WorldVersion = -1;
    internal uint m_WorldColorKey;
    internal Rect m_WorldBounds;

    // The tint that selectables fade (kept apart from the colour scripts set).
    Color m_Tint = Color.White;

    public Color color
    {
        get => m_Color;
        set { if (m_Color != value) { m_Color = value; SetVerticesDirty(); } }
    }

    /// <summary>The material to draw with; null draws with the default UI material.</summary>
    public virtual Material? material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>The material actually used: <see cref="material"/> or the default UI material.</summary>
    public Material materialForRendering => m_Material ?? BuiltinShaders.defaultMaterial;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool maskable { get; set; } = true;

    /// <summary>The texture the mesh samples; white when it has none.</summary>
    public virtual Texture2D? mainTexture => Placeholders.white;

    /// <summary>Its place in the drawing of its canvas during the last frame (higher is in front); -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public RectTransform rectTransform => transform as RectTransform ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c is not null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The current fade tint (set through <see cref="CrossFadeColor"/>).</summary>
    public Color tintColor => m_Tint;

    /// <summary>Marks the mesh for rebuilding before the next drawing.</summary>
    public virtual void SetVerticesDirty() => m_VertsDirty = true;

    /// <summary>Tells the layout system that this element's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual void SetAllDirty() { SetVerticesDirty(); SetLayoutDirty(); }

    /// <summary>Sizes the rectangle to the natural size of the content (sprites, textures); nothing by default.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Fades the tint to a colour over a duration (0: at once). With <paramref name="useAlpha"/> false the
    /// tint's alpha stays; with <paramref name="useRgb"/> false only alpha fades.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (!useRgb && !useAlpha) return;
        var to = new Color(useRgb ? target.r : m_Tint.r, useRgb ? target.g : m_Tint.g, useRgb ? target.b : m_Tint.b, useAlpha ? target.a : m_Tint.a);
        if (duration <= 0 || !isActiveAndEnabled) { UISystem.StopFade(this); SetTint(to); return; }
        UISystem.StartFade(this, m_Tint, to, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    internal void SetTint(Color c) => m_Tint = c;

    /// <summary>Fills the mesh; the default is one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        mesh.AddRect(rectTransform.rect, new Rect(0, 0, 1, 1), m_Color);
    }

    /// <summary>The texture that vertices with a texture index sample (index 0 is <see cref="mainTexture"/>).</summary>
    protected internal virtual Texture2D? GetTexture(int index) => index == 0 ? mainTexture : null;

    /// <summary>
    /// Whether a screen point counts as a hit on this graphic, given what lies above it: raycast filters
    /// (masks among them) and canvas groups that block raycasts.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        bool groupsDone = false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            bool stop = false;
            foreach (var c in t.sceneObject.Components)
            {
                if (c is Canvas cv && cv.isActiveAndEnabled && cv.overrideSorting) stop = true;
                if (c is IRaycastFilter f && c.isActiveAndEnabled && !f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                if (!groupsDone && c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.blocksRaycasts) return false;
                    if (g.ignoreParentGroups) groupsDone = true;
                }
            }
            if (stop) break;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        UISystem.Ensure();
        Subscribe();
        m_VertsDirty = true;
        if (this is ILayoutElement) SetLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        Unsubscribe();
        UISystem.StopFade(this);
        if (this is ILayoutElement) SetLayoutDirty();
        depth = -1;
    }

    void Subscribe()
    {
        if (transform is not RectTransform rt) rt = sceneObject.AddComponent<RectTransform>();
        if (ReferenceEquals(m_Subscribed, rt)) return;
        Unsubscribe();
        rt.DimensionsChanged += OnRectTransformDimensionsChange;
        m_Subscribed = rt;
    }

    void Unsubscribe()
    {
        if (m_Subscribed is null) return;
        m_Subscribed.DimensionsChanged -= OnRectTransformDimensionsChange;
        m_Subscribed = null;
    }

    /// <summary>The rectangle's size changed: the mesh follows it.</summary>
    protected virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>Rebuilds the mesh when it is dirty; true when it was rebuilt.</summary>
    internal bool UpdateMesh()
    {
        if (!m_VertsDirty) return false;
        m_VertsDirty = false;
        Subscribe();
        var mesh = s_Mesh;
        mesh.Clear();
        try
        {
            OnPopulateMesh(mesh);
            s_Modifiers.Clear();
            foreach (var c in sceneObject.Components)
                if (c is IMeshModifier m && c.isActiveAndEnabled) s_Modifiers.Add(m);
            foreach (var m in s_Modifiers) m.ModifyMesh(mesh);
        }
        catch (Exception e)
        {
            Log.Error($"building the mesh of {GetType().Name} on '{name}' failed: {e.Message}; it is not drawn");
            mesh.Clear();
        }
        StoreMesh(mesh);
        m_WorldVersion = -1;
        return true;
    }

    void StoreMesh(UIMesh mesh)
    {
        int nv = mesh.currentVertCount, ni = mesh.currentIndexCount;
        if (m_LocalVerts.Length < nv) m_LocalVerts = new UIVertex[nv];
        if (m_Indices.Length < ni) m_Indices = new int[ni];
        var verts = mesh.vertices;
        for (int i = 0; i < nv; i++) m_LocalVerts[i] = verts[i];
        m_LocalCount = nv;
        var idx = mesh.indices;
        int kept = 0;
        for (int i = 0; i + 2 < ni; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= nv || (uint)b >= nv || (uint)c >= nv) continue;
            m_Indices[kept++] = a; m_Indices[kept++] = b; m_Indices[kept++] = c;
        }
        m_IndexCount = kept;
        // Runs of triangles that sample the same texture, in mesh order.
        m_SegmentCount = 0;
        for (int i = 0; i < kept; i += 3)
        {
            int tex = m_LocalVerts[m_Indices[i]].textureIndex;
            if (m_SegmentCount > 0 && m_Segments[m_SegmentCount - 1].texture == tex)
                m_Segments[m_SegmentCount - 1].count += 3;
            else
            {
                if (m_Segments.Length == m_SegmentCount) Array.Resize(ref m_Segments, Math.Max(2, m_SegmentCount * 2));
                m_Segments[m_SegmentCount++] = (tex, i, 3);
            }
        }
    }

    /// <summary>Projects the cached mesh into world space when the transform or the colour multiplier changed.</summary>
    internal void UpdateWorld(float alpha)
    {
        var tint = new Color(m_Tint.r, m_Tint.g, m_Tint.b, m_Tint.a * alpha);
        var (tr, tg, tb, ta) = tint.ToBytes();
        uint colorKey = (uint)(tr | (tg << 8) | (tb << 16) | (ta << 24));
        int version = transform.version;
        if (version == m_WorldVersion && colorKey == m_WorldColorKey) return;
        m_WorldVersion = version;
        m_WorldColorKey = colorKey;
        if (m_World.Length < m_LocalCount) m_World = new GpuVertex[m_LocalCount];
        var m = transform.localToWorldMatrix;
        bool plainTint = colorKey == 0xFFFFFFFFu;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < m_LocalCount; i++)
        {
            ref readonly var v = ref m_LocalVerts[i];
            var p = v.position;
            float x = p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41;
            float y = p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42;
            float z = p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43;
            var c = v.color;
            if (!plainTint)
                c = new Color32((byte)((c.r * tr + 127) / 255), (byte)((c.g * tg + 127) / 255), (byte)((c.b * tb + 127) / 255), (byte)((c.a * ta + 127) / 255));
            m_World[i] = new GpuVertex(x, y, z, v.uv0.X, v.uv0.Y, c.packed);
            if (x < minX) minX = x; if (x > maxX) maxX = x;
            if (y < minY) minY = y; if (y > maxY) maxY = y;
        }
        m_WorldBounds = m_LocalCount == 0 ? default : Rect.MinMax(minX, minY, maxX, maxY);
    }
}
