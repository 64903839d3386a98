using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

// Shortcut tweens of the object's transform, rect transform and graphics. Each builds the tween
// library's tween, records it as the last tween (unless noted), appends it to the current sequence when
// there is one (without one it plays by itself) and returns the component.
public sealed partial class TweenEx
{
    public TweenEx DOMoveX(float x, float seconds, bool snap) => Chain(transform.DOMoveX(x, seconds, snap));
    public TweenEx DOMoveY(float y, float seconds, bool snap) => Chain(transform.DOMoveY(y, seconds, snap));
    public TweenEx DOMoveZ(float z, float seconds, bool snap) => Chain(transform.DOMoveZ(z, seconds, snap));
    public TweenEx DOMove(float x, float y, float z, float seconds, bool snap) => Chain(transform.DOMove(V(x, y, z), seconds, snap));
    public TweenEx DOLocalMoveX(float x, float seconds, bool snap) => Chain(transform.DOLocalMoveX(x, seconds, snap));
    public TweenEx DOLocalMoveY(float y, float seconds, bool snap) => Chain(transform.DOLocalMoveY(y, seconds, snap));
    public TweenEx DOLocalMoveZ(float z, float seconds, bool snap) => Chain(transform.DOLocalMoveZ(z, seconds, snap));
    public TweenEx DOLocalMove(float x, float y, float z, float seconds, bool snap) => Chain(transform.DOLocalMove(V(x, y, z), seconds, snap));

    /// <summary>The anchored position (z is ignored); nothing on an object without a rect transform.</summary>
    public TweenEx DOAnchorPos(float x, float y, float z, float seconds, bool snap) =>
        Rect is { } rt ? Chain(rt.DOAnchorPos(new Vector2(x, y), seconds, snap)) : this;

    /// <summary>A jump is a sequence of its own: it is appended and becomes the current sequence; the last tween stays.</summary>
    public TweenEx DOJump(Vector3 target, float seconds, bool snap, float jumpPower, int jumpCount) =>
        SetSequence(transform.DOJump(target, jumpPower, jumpCount, seconds, snap));

    public TweenEx DOLocalJump(Vector3 target, float seconds, bool snap, float jumpPower, int jumpCount) =>
        SetSequence(transform.DOLocalJump(target, jumpPower, jumpCount, seconds, snap));

    /// <summary>Along world points (Catmull-Rom, resolution 10).</summary>
    public TweenEx DOPath(Vector3[]? points, float seconds) =>
        points is { Length: > 0 } ? Chain(transform.DOPath(points, seconds, PathType.CatmullRom, 10)) : this;

    public TweenEx DOLocalPath(Vector3[]? points, float seconds) =>
        points is { Length: > 0 } ? Chain(transform.DOLocalPath(points, seconds, PathType.CatmullRom, 10)) : this;

    public TweenEx DOScale(float x, float y, float z, float seconds) => Chain(transform.DOScale(V(x, y, z), seconds));
    public TweenEx DOScaleX(float x, float seconds) => Chain(transform.DOScaleX(x, seconds));
    public TweenEx DOScaleY(float y, float seconds) => Chain(transform.DOScaleY(y, seconds));
    public TweenEx DOScaleZ(float z, float seconds) => Chain(transform.DOScaleZ(z, seconds));

    public TweenEx DOSizeDelta(float width, float height, float seconds) =>
        Rect is { } rt ? Chain(rt.DOSizeDelta(new Vector2(width, height), seconds)) : this;

    /// <summary>To world Euler angles, the shortest way.</summary>
    public TweenEx DORotate(float x, float y, float z, float seconds) => Chain(transform.DORotate(V(x, y, z), seconds, RotateMode.Fast));

    public TweenEx DOLocalRotate(float x, float y, float z, float seconds) => Chain(transform.DOLocalRotate(V(x, y, z), seconds, RotateMode.Fast));

    /// <summary>Turns to look at the point; the axis constraint is 0 none, 2 x, 4 y, 8 z, 16 w.</summary>
    public TweenEx DOLookAt(Vector3 point, float seconds, int axisConstraint, Vector3 up)
    {
        if (!Enum.IsDefined((AxisConstraint)axisConstraint))
        {
            Log.Warning($"TweenEx.DOLookAt: unknown axis constraint {axisConstraint} on '{name}'; use 0, 2, 4, 8 or 16");
            return this;
        }
        return Chain(transform.DOLookAt(point, seconds, (AxisConstraint)axisConstraint, up));
    }

    public TweenEx DOImgFade(float alpha, float seconds) =>
        GetComponent<Image>() is { } img ? Chain(img.DOFade(alpha, seconds)) : this;

    public TweenEx DOTextFade(float alpha, float seconds) =>
        GetComponent<Text>() is { } label ? Chain(label.DOFade(alpha, seconds)) : this;

    public TweenEx DOCanvasGroupFade(float alpha, float seconds) =>
        GetComponent<CanvasGroup>() is { } group ? Chain(group.DOFade(alpha, seconds)) : this;

    public TweenEx DOImgFillAmount(float amount, float seconds) =>
        GetComponent<Image>() is { } img ? Chain(img.DOFillAmount(amount, seconds)) : this;

    /// <summary>Types the text out, keeping rich-text tags whole.</summary>
    public TweenEx DOText(string? text, float seconds) =>
        GetComponent<Text>() is { } label ? Chain(label.DOText(text ?? "", seconds, richText: true)) : this;

    /// <summary>Shakes the position of the camera on the object; nothing without one.</summary>
    public TweenEx ShakePosition(float seconds, float strength, int vibrato, float randomness, bool fadeOut) =>
        GetComponent<Camera>() is { } cam ? Chain(cam.DOShakePosition(seconds, new Vector3(strength), vibrato, randomness, fadeOut)) : this;

    /// <summary>Shakes the rotation of the camera on the object; nothing without one.</summary>
    public TweenEx ShadeRotation(float seconds, float strength, int vibrato, float randomness, bool fadeOut) =>
        GetComponent<Camera>() is { } cam ? Chain(cam.DOShakeRotation(seconds, new Vector3(strength), vibrato, randomness, fadeOut)) : this;

    public TweenEx ShakePositionObj(float seconds, float strength, int vibrato, float randomness, bool snap, bool fadeOut) =>
        Chain(transform.DOShakePosition(seconds, strength, vibrato, randomness, snap, fadeOut));

    public TweenEx ShakePositionObj(float seconds, float x, float y, float z, int vibrato, float randomness, bool snap, bool fadeOut) =>
        Chain(transform.DOShakePosition(seconds, V(x, y, z), vibrato, randomness, snap, fadeOut));

    /// <summary>A rotation shake per axis: vibrato 10, randomness 90, fading out.</summary>
    public TweenEx ShakeTrans(float seconds, float x, float y, float z) =>
        Chain(transform.DOShakeRotation(seconds, V(x, y, z), 10, 90f, true));

    public TweenEx DOBlendableMoveBy(float x, float y, float z, float seconds, bool snap) =>
        Chain(transform.DOBlendableMoveBy(V(x, y, z), seconds, snap));

    public TweenEx DOBlendableLocalMoveBy(float x, float y, float z, float seconds, bool snap) =>
        Chain(transform.DOBlendableLocalMoveBy(V(x, y, z), seconds, snap));

    /// <summary>Rotates by the angles, blendable; the rotate mode is 0 fast, 1 beyond 360, 2 world axes, 3 local axes.</summary>
    public TweenEx DOBlendableRotateBy(float x, float y, float z, float seconds, int rotateMode) =>
        RotateModeOk(rotateMode, "DOBlendableRotateBy") ? Chain(transform.DOBlendableRotateBy(V(x, y, z), seconds, (RotateMode)rotateMode)) : this;

    public TweenEx DOBlendableLocalRotateBy(float x, float y, float z, float seconds, int rotateMode) =>
        RotateModeOk(rotateMode, "DOBlendableLocalRotateBy") ? Chain(transform.DOBlendableLocalRotateBy(V(x, y, z), seconds, (RotateMode)rotateMode)) : this;

    public TweenEx DOBlendableScaleBy(float x, float y, float z, float seconds) =>
        Chain(transform.DOBlendableScaleBy(V(x, y, z), seconds));

    bool RotateModeOk(int mode, string operation)
    {
        if (Enum.IsDefined((RotateMode)mode)) return true;
        Log.Warning($"TweenEx.{operation}: unknown rotate mode {mode} on '{name}'; use 0 fast, 1 beyond 360, 2 world axes or 3 local axes");
        return false;
    }

    /// <summary>The slider's value counts to the end value; nothing without a slider.</summary>
    public TweenEx DOSliderMove(float end, float seconds)
    {
        if (GetComponent<Slider>() is not { } slider) return this;
        return DOToRiseNum_Float(slider.value, end, seconds, v => { if (EngineObject.IsAlive(slider)) slider.value = v; }, false);
    }

    /// <summary>The scroll view's normalised position; plays by itself (neither appended nor recorded).</summary>
    public TweenEx DOScrollRectMove(float x, float y, float seconds)
    {
        GetComponent<ScrollRect>()?.DONormalizedPos(new Vector2(x, y), seconds);
        return this;
    }

    /// <summary>Completes at once, without callbacks, every tween of the object's transform.</summary>
    public TweenEx DOComplete()
    {
        transform.DOComplete(false);
        return this;
    }
}
