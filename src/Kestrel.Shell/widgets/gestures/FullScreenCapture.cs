/*
 * Copies the screen into a texture and shows it through a sprite on an image. OnEnable makes sure
 * the texture matches the screen size, then starts Capture, which reads the pixels at the end of
 * the frame. The sprite wraps that texture, so Release destroys the two together, on a size change
 * and on destruction.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Shows a frozen picture of the whole screen in its image each time it is enabled. The texture is
/// reused while the screen keeps its size and destroyed with the component.
/// </summary>
public sealed class FullScreenCapture : Component
{
    public Texture2D? screenShot { get; private set; }
    public Image? fuallImage { get; set; }
    Sprite? m_Sprite;

    protected override void Start() => fuallImage ??= GetComponent<Image>();

    protected override void OnEnable()
    {
        Log.Error(string.Format("{0}   {1}", Screen.width, Screen.height));
        if (Screen.width < 1 || Screen.height < 1) return;
        if (screenShot is null || screenShot.width != Screen.width || screenShot.height != Screen.height)
        {
            Release();
            screenShot = new Texture2D(Screen.width, Screen.height) { name = "FullScreenCapture" };
        }
        StartRoutine(Capture(screenShot));
    }

    IEnumerator Capture(Texture2D tex)
    {
        yield return new WaitForEndOfFrame();
        // The texture may have been replaced by a later enable at another size, or released on
        // destruction, during the wait; this run then has nothing valid to fill.
        if (!ReferenceEquals(tex, screenShot)) yield break;
        var previous = RenderTexture.active;
        // With no active render texture the read comes from the screen; the previous target is put
        // back whether or not the read succeeds.
        RenderTexture.active = null;
        bool ok = RenderTexture.ReadPixels(tex, new Rect(0, 0, tex.width, tex.height));
        RenderTexture.active = previous;
        if (!ok)
        {
            Log.Error($"FullScreenCapture on '{name}': the screen could not be read back (no window); the image keeps what it showed");
            yield break;
        }
        fuallImage ??= GetComponent<Image>();
        if (fuallImage is null) yield break;
        // Created once per texture. Later captures of the same size refill the texture beneath the
        // existing sprite.
        m_Sprite ??= Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
        fuallImage.sprite = m_Sprite;
    }

    void Release()
    {
        if (m_Sprite is not null) EngineObject.DestroyImmediate(m_Sprite);
        if (screenShot is not null) EngineObject.DestroyImmediate(screenShot);
        m_Sprite = null;
        screenShot = null;
    }

    protected override void OnDestroy() => Release();
}
