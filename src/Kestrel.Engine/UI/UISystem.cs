namespace Kestrel.Engine;

/// <summary>
/// Hooks the UI into the frame: the layout pass sizes root canvases to the screen, runs colour fades and
/// lays out what changed; the render pass draws. Hooked on first use and again after every engine reset.
/// </summary>
internal static class UISystem
{
    static bool s_Hooked, s_ResetHooked;

    sealed class Fade
    {
        public Graphic graphic = null!;
        public Color from, to;
        public float duration, elapsed;
        public bool unscaled;
    }

    static readonly List<Fade> s_Fades = new();

    public static void Ensure()
    {
        if (s_Hooked) return;
        s_Hooked = true;
        BuiltinShaders.EnsureRegistered();
        FrameLoop.LayoutPass += RunLayout;
        FrameLoop.RenderPass += RenderPipeline.RenderFrame;
        if (!s_ResetHooked)
        {
            s_ResetHooked = true;
            FrameLoop.Resetting += OnReset;
        }
    }

    static void OnReset()
    {
        s_Hooked = false;
        s_Fades.Clear();
        Canvas.s_enabled.Clear();
        LayoutRebuilder.Clear();
        EventSystem.ResetAll();
        RenderLayers.Reset();
        UIHierarchy.Changed();
        RenderTexture.active = null;
    }

    /// <summary>The frame's layout pass: fades, canvas sizes and the pending layout.</summary>
    static void RunLayout()
    {
        RunFades();
        UpdateCanvasesAndLayout();
    }

    /// <summary>Canvas sizes and the pending layout, now.</summary>
    public static void UpdateCanvasesAndLayout()
    {
        foreach (var c in Canvas.s_enabled.ToArray())
            if (c.isActiveAndEnabled) c.UpdateRootGeometry();
        LayoutRebuilder.RebuildDirty();
    }

    public static void StartFade(Graphic g, Color from, Color to, float duration, bool unscaled)
    {
        StopFade(g);
        s_Fades.Add(new Fade { graphic = g, from = from, to = to, duration = duration, unscaled = unscaled });
    }

    public static void StopFade(Graphic g)
    {
        for (int i = s_Fades.Count - 1; i >= 0; i--)
            if (ReferenceEquals(s_Fades[i].graphic, g)) s_Fades.RemoveAt(i);
    }

    static void RunFades()
    {
        for (int i = s_Fades.Count - 1; i >= 0; i--)
        {
            var f = s_Fades[i];
            if (!EngineObject.IsAlive(f.graphic)) { s_Fades.RemoveAt(i); continue; }
            f.elapsed += f.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = f.duration <= 0 ? 1 : Math.Clamp(f.elapsed / f.duration, 0f, 1f);
            f.graphic.SetTint(Color.Lerp(f.from, f.to, t));
            if (t >= 1) s_Fades.RemoveAt(i);
        }
    }
}
