using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A camera looks along its transform's forward axis (+z). It maps screen points (pixels, origin bottom
/// left) to rays and world points. Cameras draw in order of <see cref="depth"/>, each clearing its viewport
/// as its <see cref="clearFlags"/> say and drawing the canvases given to it and the world canvases on the
/// render layers of its <see cref="cullingMask"/>, into the screen or its <see cref="targetTexture"/>.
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
    /// <summary>A render target to draw into instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main => s_all.FirstOrDefault(c => c.isActiveAndEnabled && c.sceneObject.CompareTag("MainCamera"));

    public static Camera[] allCameras => s_all.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();

    protected internal override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        UISystem.Ensure();
    }

    protected internal override void OnDisable() => s_all.Remove(this);

    int targetWidth => targetTexture is { } t && IsAlive(t) ? t.width : Screen.width;
    int targetHeight => targetTexture is { } t && IsAlive(t) ? t.height : Screen.height;

    public float pixelWidth => rect.width * targetWidth;
    public float pixelHeight => rect.height * targetHeight;

    /// <summary>The viewport in pixels of the screen or the target.</summary>
    public Rect pixelRect => new(rect.x * targetWidth, rect.y * targetHeight, pixelWidth, pixelHeight);

    /// <summary>World to camera space: x right, y up, z forward (row vectors).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space, as OpenGL takes it (row vectors).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            if (f <= n) f = n + 1;
            if (orthographic)
            {
                float s = orthographicSize <= 0 ? 1 : orthographicSize;
                return new Matrix4x4(
                    1 / (s * a), 0, 0, 0,
                    0, 1 / s, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float tanHalf = float.Tan(fieldOfView * float.Pi / 360f);
            return new Matrix4x4(
                1 / (tanHalf * a), 0, 0, 0,
                0, 1 / tanHalf, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    /// <summary>Draws this camera now, into its target texture or the screen.</summary>
    public void Render() => RenderPipeline.RenderCamera(this);
    public float aspect => pixelHeight <= 0 ? 1 : pixelWidth / pixelHeight;

    /// <summary>Screen point to normalised view coordinates -1..1.</summary>
    Vector2 ToView(Vector3 screen) => new(
        (screen.X - rect.x * targetWidth) / pixelWidth * 2f - 1f,
        (screen.Y - rect.y * targetHeight) / pixelHeight * 2f - 1f);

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
        float tanHalf = float.Tan(fieldOfView * float.Pi / 360f);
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
            float tanHalf = float.Tan(fieldOfView * float.Pi / 360f);
            float d = z == 0 ? 1e-6f : z;
            vx = x / (d * tanHalf * aspect); vy = y / (d * tanHalf);
        }
        return new Vector3(rect.x * targetWidth + (vx + 1) / 2 * pixelWidth, rect.y * targetHeight + (vy + 1) / 2 * pixelHeight, z);
    }

    internal static void ResetAll() => s_all.Clear();
}
