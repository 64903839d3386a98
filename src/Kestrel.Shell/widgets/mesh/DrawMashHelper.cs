/*
 * Polls mouse button 0 each frame and keeps the stroke in screen pixels, converting points to
 * world positions only for stamps and events. A press stores the control point, the first held
 * frame stores lastPos, and later frames that moved far enough stamp a curve from lastPos to the
 * pointer. InstanceBrush takes stamps from the pool or clones the brush; a routine begun in Start
 * returns them at frame end.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// On a painting camera: turns a held pointer into a smoothed chain of brush stamps along quadratic curves,
/// each stamp shown for one rendered frame and then recycled, so the camera's target keeps what was painted.
/// </summary>
public sealed class DrawMashHelper : Component
{
    public delegate void DrawHandler(Vector2 position);

    public float radius { get; set; } = 0.5f;
    public SceneObject? brush { get; set; }
    public Vector2 targetMaskSize { get; set; }
    public bool startDraw { get; private set; }
    /// <summary>
    /// False until a held frame after the press has stored lastPos; otherwise a new stroke would be
    /// joined to the previous one's end.
    /// </summary>
    public bool twoPoints { get; private set; }
    public Vector2 lastPos { get; private set; }
    public Vector2 penultPos { get; private set; }
    public List<SceneObject> brushesPool { get; } = new();
    public List<SceneObject> activeBrushes { get; } = new();
    [LuaIgnore] public event DrawHandler? onStartDraw, onEndDraw, drawing;
    public Vector2 scale { get; private set; }

    protected override void Start()
    {
        StartRoutine(RecycleAfterRender());
        // A zero mask size leaves that axis unscaled; a screen 1920 wide with a mask 960 wide
        // gives 2. Computed once, here.
        float sx = targetMaskSize.X == 0 ? 1 : Screen.width / targetMaskSize.X, sy = targetMaskSize.Y == 0 ? 1 : Screen.height / targetMaskSize.Y;
        scale = new Vector2(sx, sy);
        Log.Info($"scale:{scale} Screen.width:{Screen.width} Screen.height:{Screen.height}");
    }

    protected override void Update()
    {
        var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            startDraw = true;
            Raise(onStartDraw, VectorTransfer(pointer));
            penultPos = pointer;
        }
        else if (Input.GetMouseButton(0))
        {
            if (twoPoints && Vector2.Distance(pointer, lastPos) > 0.5f)
            {
                // Spacing is in pixels: a move of 10 with radius 0.5 gives 20 segments, so 21
                // points. A radius of zero or less counts as 1.
                int n = int.Max(1, (int)(Vector2.Distance(pointer, lastPos) / (radius <= 0 ? 1 : radius)));
                var curve = Beizier(penultPos, lastPos, pointer, n);
                foreach (var p in curve) InstanceBrush(VectorTransfer(p));
                Raise(drawing, VectorTransfer(pointer));
                lastPos = pointer;
                // The point before the end becomes the next curve's control point; with one
                // segment that is the old lastPos.
                penultPos = curve.Count >= 2 ? curve[^2] : lastPos;
            }
            else
            {
                twoPoints = true;
                lastPos = pointer;
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            Raise(onEndDraw, VectorTransfer(pointer));
            startDraw = false;
            twoPoints = false;
        }
    }

    /// <summary>The points from mid to end: mid, the curve's inner points pulled towards start, then end.</summary>
    public static List<Vector2> Beizier(Vector2 start, Vector2 mid, Vector2 end, int segments)
    {
        var points = new List<Vector2> { mid };
        for (int i = 1; i < segments; i++)
        {
            float t = i / (float)segments;
            // Quadratic Bezier with start as control point: the curve runs from mid to end. For
            // start (0,0), mid (10,0), end (20,10) and two segments, the inner point is (7.5,
            // 2.5).
            points.Add(end * (t * t) + mid * ((1 - t) * (1 - t)) + start * (2 * t * (1 - t)));
        }
        points.Add(end);
        return points;
    }

    Vector2 VectorTransfer(Vector2 screen)
    {
        Log.Debug($"point:{screen}");
        var cam = Camera.main;
        var w = cam is null ? new Vector3(screen, 0) : cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X * scale.X, w.Y * scale.Y);
    }

    void InstanceBrush(Vector2 pos)
    {
        SceneObject? stamp = null;
        if (brushesPool.Count > 0) { stamp = brushesPool[^1]; brushesPool.RemoveAt(brushesPool.Count - 1); }
        else if (IsAlive(brush)) stamp = Templates.Clone(brush);
        if (!IsAlive(stamp)) return;
        Log.Debug($"brush at {pos}");
        stamp.transform.position = new Vector3(pos, 0);
        stamp.transform.rotation = Quaternion.Identity;
        stamp.transform.localScale = new Vector3(radius, radius, radius);
        stamp.SetActive(true);
        activeBrushes.Add(stamp);
    }

    // Stamps are shown for exactly one drawn frame: they go back to the pool once the frame has been drawn.
    System.Collections.IEnumerator RecycleAfterRender()
    {
        var wait = new WaitForEndOfFrame();
        while (true)
        {
            yield return wait;
            OnPostRender();
        }
    }

    /// <summary>After the camera drew: every stamp shown goes back to the pool.</summary>
    public void OnPostRender()
    {
        // Destroyed stamps are dropped, not pooled. Clearing the list afterwards keeps a repeated
        // call from pooling a stamp twice.
        foreach (var s in activeBrushes)
        {
            if (!IsAlive(s)) continue;
            s.SetActive(false);
            brushesPool.Add(s);
        }
        activeBrushes.Clear();
    }

    /// <summary>
    /// A listener's exception is logged and stops here, so Update still completes the state changes
    /// that follow the call.
    /// </summary>
    void Raise(DrawHandler? handler, Vector2 p)
    {
        try { handler?.Invoke(p); }
        catch (Exception e) { Log.Error($"DrawMashHelper on '{name}': a draw notice failed: {e.Message}"); }
    }
}
