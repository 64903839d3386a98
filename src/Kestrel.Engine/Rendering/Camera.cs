using System.Numerics;

namespace Kestrel.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera looks along its transform's forward axis (+z). It maps screen points (pixels, origin bottom
/// left) to rays and world points. Cameras draw in order of <see cref="depth"/>.
/// </summary>
public class Camera : Component
{
    static readonly List<Camera> s_all = new();

    public bool orthographic { get; set; }
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    /// <summary>Which render layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Viewport in normalised screen coordinates.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>A render target to draw into instead of the screen (set by the renderer's types).</summary>
    public object? targetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main => s_all.FirstOrDefault(c => c.isActiveAndEnabled && c.sceneObject.CompareTag("MainCamera"));

    public static Camera[] allCameras => s_all.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();

    protected internal override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);

    public float pixelWidth => rect.width * Screen.width;
    public float pixelHeight => rect.height * Screen.height;
    public float aspect => pixelHeight <= 0 ? 1 : pixelWidth / pixelHeight;

    /// <summary>Screen point to normalised view coordinates -1..1.</summary>
    Vector2 ToView(Vector3 screen) => new(
        (screen.X - rect.x * Screen.width) / pixelWidth * 2f - 1f,
        (screen.Y - rect.y * Screen.height) / pixelHeight * 2f - 1f);

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var v = ToView(screenPoint);
        var t = transform;
        if (orthographic)
        {
            var origin = t.position + t.right * (v.X * orthographicSize * aspect) + t.up * (v.Y * orthographicSize) + t.forward * nearClipPlane;
            return new Ray(origin, t.forward);
        }
        float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = t.forward + t.right * (v.X * tanHalf * aspect) + t.up * (v.Y * tanHalf);
        return new Ray(t.position, dir);
    }

    /// <summary>A screen point (x, y pixels; z distance from the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ray = ScreenPointToRay(screenPoint);
        if (orthographic) return ray.origin + ray.direction * (screenPoint.Z - nearClipPlane);
        float cos = Vector3.Dot(ray.direction, transform.forward);
        return ray.origin + ray.direction * (screenPoint.Z / (cos <= 0 ? 1 : cos));
    }

    /// <summary>A world point to screen pixels (z: distance along the view axis).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = transform;
        var local = world - t.position;
        float z = Vector3.Dot(local, t.forward);
        float x = Vector3.Dot(local, t.right), y = Vector3.Dot(local, t.up);
        float vx, vy;
        if (orthographic) { vx = x / (orthographicSize * aspect); vy = y / orthographicSize; }
        else
        {
            float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
            float d = z == 0 ? 1e-6f : z;
            vx = x / (d * tanHalf * aspect); vy = y / (d * tanHalf);
        }
        return new Vector3(rect.x * Screen.width + (vx + 1) / 2 * pixelWidth, rect.y * Screen.height + (vy + 1) / 2 * pixelHeight, z);
    }

    internal static void ResetAll() => s_all.Clear();
}
