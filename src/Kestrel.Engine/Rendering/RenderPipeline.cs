/*
 * Turns enabled canvases into draw lists and sends them to the graphics device pass by pass. Both
 * entry points first sort the canvases into one shared list; each camera then picks its own from
 * it, batches and draws them, going through a pair of offscreen textures when it has post effects.
 * The frame render resets the pass record and the list pool, while rendering a single camera only
 * adds to them. The scratch lists are static and refilled per camera, so one camera's drawing must
 * finish before the next begins.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Draws a frame: every enabled camera in order of depth (each into the screen or its target, with the
/// canvases it shows), then the overlay canvases on top. Canvases draw in order of sorting order, then
/// hierarchy order. The draw lists of the last frame stay readable in <see cref="lastFrame"/>.
/// </summary>
public static class RenderPipeline
{
    static readonly CanvasBatcher s_Batcher = new();
    static readonly List<RenderPassRecord> s_Frame = new();
    static readonly List<DrawList> s_Pool = new();
    /// <summary>
    /// Lists handed out since the frame began; those below this index belong to recorded passes and
    /// must not be refilled yet.
    /// </summary>
    static int s_PoolUsed;
    static readonly List<Canvas> s_Sorting = new();
    static readonly List<Canvas> s_PassCanvases = new();
    static readonly Dictionary<Canvas, int> s_HierarchyOrder = new();
    /// <summary>
    /// Hierarchy generation the numbering was built for; it is compared for equality only.
    /// </summary>
    static int s_OrderGeneration = -1;

    /// <summary>The passes drawn in the last frame, in order.</summary>
    public static IReadOnlyList<RenderPassRecord> lastFrame => s_Frame;

    /// <summary>All graphics drawn in the last frame, back to front.</summary>
    public static IEnumerable<Graphic> DrawnGraphics() =>
        s_Frame.SelectMany(p => p.lists).SelectMany(l => l.items).Select(i => i.graphic);

    /// <summary>Draw calls in the last frame.</summary>
    public static int drawCallCount => s_Frame.Sum(p => p.lists.Sum(l => l.commands.Count));

    internal static void RenderFrame()
    {
        s_Frame.Clear();
        // Goes together with clearing the record: from here on the last frame's lists are
        // refilled, so a pass record kept from it would show new contents.
        s_PoolUsed = 0;
        var device = GraphicsDevice.current;
        CollectSortingCanvases();
        int depth = 0;
        foreach (var cam in Camera.allCameras)
        {
            // A destroyed target is not a null reference, so its camera is skipped here instead of
            // falling back to the screen.
            if (IsAlive(cam.targetTexture) || cam.targetTexture is null) RenderCamera(cam, device, ref depth);
        }
        var overlay = NewPass(null, null);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        // At a width of 800, x = 0 maps to -1, 400 to 0 and 800 to 1.
        var vp = PixelProjection(Screen.width, Screen.height);
        foreach (var c in s_Sorting)
        {
            var root = c.rootCanvas;
            // A camera-space canvas with no camera assigned would match no camera pass, so it is
            // drawn as an overlay.
            bool isOverlay = root.renderMode == RenderMode.ScreenSpaceOverlay || root.renderMode == RenderMode.ScreenSpaceCamera && root.renderCamera is null;
            if (!isOverlay) continue;
            var list = NextList();
            s_Batcher.Build(c, list, vp, screen, ref depth);
            c.renderOrder = depth;
            overlay.lists.Add(list);
        }
        // Comes after all builds and before the draws, so atlas changes made while batching are in
        // place when the lists are drawn.
        GlyphAtlas.ApplyChanges();
        // Clearing nothing keeps what the cameras have already drawn to the screen.
        device.BeginPass(null, screen, CameraClearFlags.Nothing, default);
        foreach (var l in overlay.lists) device.Draw(l);
        device.EndPass();
    }

    /// <summary>Draws one camera now (also outside the frame, to photograph it into its target).</summary>
    internal static void RenderCamera(Camera cam)
    {
        if (!IsAlive(cam)) return;
        CollectSortingCanvases();
        int depth = 0;
        RenderCamera(cam, GraphicsDevice.current, ref depth);
    }

    static void RenderCamera(Camera cam, IGraphicsDevice device, ref int depth)
    {
        var target = cam.targetTexture is { } t && IsAlive(t) ? t : null;
        var viewport = cam.pixelRect;
        CollectPostEffects(cam);
        // The sizes are cut to whole pixels, and a render texture throws on a size of 0, so a
        // viewport narrower or lower than one pixel skips the effects.
        if (s_Effects.Count > 0 && viewport.width >= 1 && viewport.height >= 1)
        {
            // The camera draws into an offscreen picture; each effect copies it through its material, the last into the real target.
            var (a, b) = PostTargets(cam, (int)viewport.width, (int)viewport.height);
            var full = new Rect(0, 0, a.width, a.height);
            DrawCanvases(cam, a, full, device, ref depth);
            var source = a;
            for (int i = 0; i < s_Effects.Count; i++)
            {
                bool last = i == s_Effects.Count - 1;
                // The two textures swap roles so that no effect reads the one it writes: three
                // effects go a to b, b to a, then a to the target. A null destination (the screen)
                // occurs only on the last turn, after which the source is not read again.
                var dest = last ? target : ReferenceEquals(source, a) ? b : a;
                Blit(cam, source, dest, last ? viewport : full, s_Effects[i], device);
                source = dest!;
            }
            return;
        }
        DrawCanvases(cam, target, viewport, device, ref depth);
    }

    static readonly List<Material> s_Effects = new();
    /// <summary>
    /// One pair per camera, owned here and kept between frames until the size changes or the camera
    /// is destroyed.
    /// </summary>
    static readonly Dictionary<Camera, (RenderTexture a, RenderTexture b)> s_PostTargets = new();

    static void CollectPostEffects(Camera cam)
    {
        s_Effects.Clear();
        foreach (var c in cam.sceneObject.Components)
        {
            if (c is not ICameraPostEffect fx || !c.isActiveAndEnabled) continue;
            Material? m;
            try { m = fx.PreparePostEffect(cam); }
            catch (Exception e) { Log.Error($"the screen effect {c.GetType().Name} on camera '{cam.name}' failed: {e.Message}; the picture is drawn without it"); m = null; }
            if (m is not null && IsAlive(m)) s_Effects.Add(m);
        }
    }

    static (RenderTexture, RenderTexture) PostTargets(Camera cam, int w, int h)
    {
        if (s_PostTargets.TryGetValue(cam, out var pair) && IsAlive(pair.a) && IsAlive(pair.b) && pair.a.width == w && pair.a.height == h) return pair;
        // When the camera had no entry the pair is default, so its null first texture means there
        // is nothing to destroy.
        if (pair.a is not null) { EngineObject.DestroyImmediate(pair.a); EngineObject.DestroyImmediate(pair.b); }
        // Pairs of destroyed cameras are released only when some camera needs a new pair. The keys
        // are copied first because the loop removes entries.
        foreach (var dead in s_PostTargets.Keys.Where(k => !IsAlive(k)).ToList())
        {
            EngineObject.DestroyImmediate(s_PostTargets[dead].a); EngineObject.DestroyImmediate(s_PostTargets[dead].b);
            s_PostTargets.Remove(dead);
        }
        pair = (new RenderTexture(w, h) { name = $"screen effect of '{cam.name}' A" }, new RenderTexture(w, h) { name = $"screen effect of '{cam.name}' B" });
        s_PostTargets[cam] = pair;
        return pair;
    }

    static void Blit(Camera cam, RenderTexture source, RenderTexture? dest, Rect viewport, Material material, IGraphicsDevice device)
    {
        var pass = NewPass(cam, dest);
        pass.postEffect = material;
        var list = NextList();
        // A pooled list may still hold an earlier draw, and this path fills it without the
        // batcher.
        list.Clear();
        material.mainTexture = source.colorTexture;
        list.viewProjection = PixelProjection(viewport.width, viewport.height);
        list.AddQuad(new Rect(0, 0, viewport.width, viewport.height), source.colorTexture, material);
        pass.lists.Add(list);
        device.BeginPass(dest, viewport, CameraClearFlags.Nothing, default);
        device.Draw(list);
        device.EndPass();
    }

    static void DrawCanvases(Camera cam, RenderTexture? target, Rect viewport, IGraphicsDevice device, ref int depth)
    {
        var pass = NewPass(cam, target);
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        s_PassCanvases.Clear();
        foreach (var c in s_Sorting)
        {
            var root = c.rootCanvas;
            // The root canvas decides, so nested sorting canvases follow it. A world-space canvas
            // can appear in several cameras' passes: layer 5 tests mask bit 32.
            bool mine = root.renderMode switch
            {
                RenderMode.ScreenSpaceCamera => ReferenceEquals(root.renderCamera, cam),
                RenderMode.WorldSpace => (cam.cullingMask & (1 << (root.sceneObject.layer & 31))) != 0,
                _ => false,
            };
            if (mine) s_PassCanvases.Add(c);
        }
        foreach (var c in s_PassCanvases)
        {
            var list = NextList();
            s_Batcher.Build(c, list, vp, viewport, ref depth);
            c.renderOrder = depth;
            pass.lists.Add(list);
        }
        GlyphAtlas.ApplyChanges();
        device.BeginPass(target, viewport, cam.clearFlags, cam.backgroundColor);
        foreach (var l in pass.lists) device.Draw(l);
        device.EndPass();
    }

    static RenderPassRecord NewPass(Camera? cam, RenderTexture? target)
    {
        var p = new RenderPassRecord { camera = cam, target = target };
        s_Frame.Add(p);
        return p;
    }

    static DrawList NextList()
    {
        // The pool grows only when every list is taken: after a frame of five lists, a frame of
        // three reuses the first three.
        if (s_PoolUsed == s_Pool.Count) s_Pool.Add(new DrawList());
        return s_Pool[s_PoolUsed++];
    }

    /// <summary>Screen pixels (origin bottom left) to clip space.</summary>
    internal static Matrix4x4 PixelProjection(float width, float height) => new(
        2 / width, 0, 0, 0,
        0, 2 / height, 0, 0,
        0, 0, 0, 0,
        -1, -1, 0, 1);

    /// <summary>A canvas's place in hierarchy order, which breaks ties of sorting order.</summary>
    internal static int HierarchyOrder(Canvas c)
    {
        RefreshHierarchyOrder();
        // A canvas the numbering did not reach gets 0, the same as the first canvas.
        return s_HierarchyOrder.GetValueOrDefault(c);
    }

    static void RefreshHierarchyOrder()
    {
        if (s_OrderGeneration == UIHierarchy.generation) return;
        s_OrderGeneration = UIHierarchy.generation;
        s_HierarchyOrder.Clear();
        int n = 0;
        foreach (var root in FrameLoop.RootObjects) Number(root.transform, ref n);
    }

    /// <summary>The canvases that draw in a turn of their own, in drawing order.</summary>
    static void CollectSortingCanvases()
    {
        // Must precede the sort, whose comparison reads these numbers. List sorting is not stable,
        // so without the tie-break canvases of equal order could change places.
        RefreshHierarchyOrder();
        s_Sorting.Clear();
        foreach (var c in Canvas.s_enabled)
            if (c.isActiveAndEnabled && c.isSortingCanvas) s_Sorting.Add(c);
        s_Sorting.Sort(static (a, b) =>
        {
            int o = a.effectiveSortingOrder.CompareTo(b.effectiveSortingOrder);
            return o != 0 ? o : s_HierarchyOrder.GetValueOrDefault(a).CompareTo(s_HierarchyOrder.GetValueOrDefault(b));
        });
    }

    static void Number(Transform t, ref int n)
    {
        var c = t.sceneObject.GetComponent<Canvas>();
        // Numbers parents before children and siblings in order, with one counter across all
        // roots: canvas A holding B (which holds C) and then D gives 0, 1, 2, 3. Objects without a
        // canvas use up no number.
        if (c is not null) s_HierarchyOrder[c] = n++;
        for (int i = 0; i < t.childCount; i++) Number(t.GetChild(i), ref n);
    }

    static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);
}
