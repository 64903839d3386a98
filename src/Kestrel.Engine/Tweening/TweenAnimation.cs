using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A tween set up in a template: what to animate, to which value, how long, with which ease and loops.
/// The tween is made when the component wakes (its fields are set by then), plays by itself unless
/// <see cref="autoPlay"/> is off, and is killed with the component. Scripts reach the tween through
/// <see cref="tween"/> and control it with the DO… methods.
/// </summary>
public class TweenAnimation : Component
{
    public TweenAnimationType animationType { get; set; }
    public float duration { get; set; } = 1f;
    public float delay { get; set; }
    public Ease easeType { get; set; } = Ease.OutQuad;
    /// <summary>Used as the ease instead of <see cref="easeType"/> when it has at least two keys.</summary>
    public AnimationCurve? easeCurve { get; set; }
    public int loops { get; set; } = 1;
    public LoopType loopType { get; set; } = LoopType.Restart;
    /// <summary>The tween's id (none when empty).</summary>
    public string id { get; set; } = "";
    public bool isRelative { get; set; }
    /// <summary>Plays from the end value to the current one.</summary>
    public bool isFrom { get; set; }
    /// <summary>Runs on unscaled time.</summary>
    public bool isIndependentUpdate { get; set; }
    public bool autoPlay { get; set; } = true;
    public bool autoKill { get; set; } = true;
    /// <summary>Rounds positions and sizes to whole units.</summary>
    public bool isSnapping { get; set; }
    public Vector3 endValueV3 { get; set; }
    public float endValueFloat { get; set; }
    public Color endValueColor { get; set; } = Color.White;
    public string endValueString { get; set; } = "";

    /// <summary>The tween made from the settings, or none (not woken yet, nothing to animate, or its target missing).</summary>
    public Tween? tween { get; private set; }

    protected internal override void Awake() => CreateTween();

    protected internal override void OnDestroy()
    {
        if (tween is { } t && t.IsActive()) t.Kill();
        tween = null;
    }

    /// <summary>Makes the tween afresh from the settings (killing the one before).</summary>
    public void CreateTween()
    {
        if (tween is { } old && old.IsActive()) old.Kill();
        tween = Make();
        if (tween is null) return;
        tween.SetDelay(delay).SetLoops(loops, loopType).SetUpdate(isIndependentUpdate).SetAutoKill(autoKill);
        if (easeCurve is { length: >= 2 }) tween.SetEase(easeCurve); else tween.SetEase(easeType);
        if (id.Length > 0) tween.SetId(id);
        if (isFrom) tween.From(isRelative);
        else if (isRelative) tween.SetRelative();
        if (!autoPlay) tween.Pause();
    }

    public void DOPlay() => Live()?.Play();
    public void DOPause() => Live()?.Pause();
    public void DORestart() => Live()?.Restart();
    public void DORewind() => Live()?.Rewind();
    public void DOComplete() => Live()?.Complete(true);
    public void DOKill() => Live()?.Kill();

    Tween? Live() => tween is { } t && t.IsActive() ? t : null;

    Tween? Make()
    {
        var t = transform;
        switch (animationType)
        {
            case TweenAnimationType.None: return null;
            case TweenAnimationType.Move: return t.DOMove(endValueV3, duration, isSnapping);
            case TweenAnimationType.LocalMove: return t.DOLocalMove(endValueV3, duration, isSnapping);
            case TweenAnimationType.Rotate: return t.DORotate(endValueV3, duration);
            case TweenAnimationType.LocalRotate: return t.DOLocalRotate(endValueV3, duration);
            case TweenAnimationType.Scale: return t.DOScale(endValueV3, duration);
            case TweenAnimationType.AnchorPos:
                return t is RectTransform r ? r.DOAnchorPos(new Vector2(endValueV3.X, endValueV3.Y), duration, isSnapping) : Missing("a rect transform");
            case TweenAnimationType.SizeDelta:
                return t is RectTransform s ? s.DOSizeDelta(new Vector2(endValueV3.X, endValueV3.Y), duration, isSnapping) : Missing("a rect transform");
            case TweenAnimationType.Color:
                return GetComponent<Graphic>() is { } g ? g.DOColor(endValueColor, duration) : Missing("a graphic");
            case TweenAnimationType.Fade:
                if (GetComponent<CanvasGroup>() is { } group) return group.DOFade(endValueFloat, duration);
                return GetComponent<Graphic>() is { } fg ? fg.DOFade(endValueFloat, duration) : Missing("a canvas group or a graphic");
            case TweenAnimationType.FillAmount:
                return GetComponent<Image>() is { } img ? img.DOFillAmount(endValueFloat, duration) : Missing("an image");
            case TweenAnimationType.Text:
                return GetComponent<Text>() is { } label ? label.DOText(endValueString, duration) : Missing("a text label");
            default:
                Log.Warning($"'{name}': tween animation kind {(int)animationType} is unknown; no tween was made.");
                return null;
        }
    }

    Tween? Missing(string what)
    {
        Log.Warning($"'{name}': the {animationType} tween animation needs {what} on the object; no tween was made.");
        return null;
    }
}
