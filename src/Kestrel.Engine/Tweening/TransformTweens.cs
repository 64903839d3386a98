using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Tweens of a transform: position, scale and rotation, jumps, paths, shakes and blendable moves. Each
/// has the transform as its target, so <see cref="DOKill"/> and <see cref="DOComplete"/> find it, and it
/// dies quietly when the transform is destroyed. A snapping tween rounds its values to whole units.
/// </summary>
public static class TransformTweens
{
    public static Tween DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Make(t, () => t.position, v => t.position = v, endValue, duration, TweenPlugins.Vector3, snapping);

    public static Tween DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, endValue, duration, TweenPlugins.Float, snapping);

    public static Tween DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, endValue, duration, TweenPlugins.Float, snapping);

    public static Tween DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.position.Z, v => { var p = t.position; p.Z = v; t.position = p; }, endValue, duration, TweenPlugins.Float, snapping);

    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Make(t, () => t.localPosition, v => t.localPosition = v, endValue, duration, TweenPlugins.Vector3, snapping);

    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, endValue, duration, TweenPlugins.Float, snapping);

    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, endValue, duration, TweenPlugins.Float, snapping);

    public static Tween DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, endValue, duration, TweenPlugins.Float, snapping);

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.localScale, v => t.localScale = v, endValue, duration, TweenPlugins.Vector3, false);

    /// <summary>The same scale on all three axes.</summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    public static Tween DOScaleX(this Transform t, float endValue, float duration) =>
        Make(t, () => t.localScale.X, v => { var s = t.localScale; s.X = v; t.localScale = s; }, endValue, duration, TweenPlugins.Float, false);

    public static Tween DOScaleY(this Transform t, float endValue, float duration) =>
        Make(t, () => t.localScale.Y, v => { var s = t.localScale; s.Y = v; t.localScale = s; }, endValue, duration, TweenPlugins.Float, false);

    public static Tween DOScaleZ(this Transform t, float endValue, float duration) =>
        Make(t, () => t.localScale.Z, v => { var s = t.localScale; s.Z = v; t.localScale = s; }, endValue, duration, TweenPlugins.Float, false);

    /// <summary>To world Euler angles (degrees), or by them for the adding modes.</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: false);

    /// <summary>To local Euler angles (degrees), or by them for the adding modes.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: true);

    /// <summary>Turns to look at a point (measured from where the transform is when the tween starts).</summary>
    public static Tween DOLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint constraint = AxisConstraint.None, Vector3? up = null)
    {
        var tw = Make(t, () => t.rotation, v => t.rotation = v, Quaternion.Identity, duration, TweenPlugins.Quaternion, false);
        var upDir = up ?? new Vector3(0, 1, 0);
        tw.endAtStartup = () =>
        {
            var start = t.rotation;
            var look = LookRotation(towards - t.position, upDir, start);
            if (constraint is AxisConstraint.None or AxisConstraint.W) return look;
            var from = EulerMath.ToEuler(start);
            var to = EulerMath.ToEuler(look);
            var e = constraint switch
            {
                AxisConstraint.X => new Vector3(to.X, from.Y, from.Z),
                AxisConstraint.Y => new Vector3(from.X, to.Y, from.Z),
                _ => new Vector3(from.X, from.Y, to.Z),
            };
            return EulerMath.FromEuler(e);
        };
        return tw;
    }

    /// <summary>
    /// Jumps to a world position: <paramref name="numJumps"/> arcs of <paramref name="jumpPower"/> units up
    /// (world y) while moving there. Made as a sequence, so the ease and loops apply to the whole jump.
    /// </summary>
    public static Sequence DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(t, endValue, jumpPower, numJumps, duration, snapping, local: false);

    /// <summary>As <see cref="DOJump"/> in the parent's space (local y up).</summary>
    public static Sequence DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(t, endValue, jumpPower, numJumps, duration, snapping, local: true);

    /// <summary>Along world points, starting from the current position, at constant speed.</summary>
    public static Tween DOPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.CatmullRom, int resolution = 10) =>
        Path(t, path, duration, pathType, resolution, local: false);

    /// <summary>Along local points, starting from the current local position, at constant speed.</summary>
    public static Tween DOLocalPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.CatmullRom, int resolution = 10) =>
        Path(t, path, duration, pathType, resolution, local: true);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> units on every axis and comes back.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position by up to the strength per axis and comes back.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ShakePath? shake = null;
        var start = Vector3.Zero;
        var tw = Progress(t, duration, p =>
        {
            var v = start + shake!.At(p);
            t.localPosition = snapping ? TweenPlugins.Vector3.Snap(v) : v;
        });
        tw.beforeStartup = () =>
        {
            start = t.localPosition;
            shake = ShakePath.Create(duration, strength, vibrato, randomness, fadeOut, Random.Shared);
        };
        return tw;
    }

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees around every axis and comes back.</summary>
    public static Tween DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to the degrees per axis and comes back.</summary>
    public static Tween DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ShakePath? shake = null;
        var start = Quaternion.Identity;
        var tw = Progress(t, duration, p => t.localRotation = start * EulerMath.FromEuler(shake!.At(p)));
        tw.beforeStartup = () =>
        {
            start = t.localRotation;
            shake = ShakePath.Create(duration, strength, vibrato, randomness, fadeOut, Random.Shared);
        };
        return tw;
    }

    /// <summary>Moves the world position by an offset, adding to whatever else moves it at the same time.</summary>
    public static Tween DOBlendableMoveBy(this Transform t, Vector3 byValue, float duration, bool snapping = false)
    {
        var applied = Vector3.Zero;
        return Make(t, () => Vector3.Zero, v => { t.position += v - applied; applied = v; }, byValue, duration, TweenPlugins.Vector3, snapping);
    }

    /// <summary>Moves the local position by an offset, adding to whatever else moves it at the same time.</summary>
    public static Tween DOBlendableLocalMoveBy(this Transform t, Vector3 byValue, float duration, bool snapping = false)
    {
        var applied = Vector3.Zero;
        return Make(t, () => Vector3.Zero, v => { t.localPosition += v - applied; applied = v; }, byValue, duration, TweenPlugins.Vector3, snapping);
    }

    /// <summary>
    /// Turns the world rotation by Euler angles, adding to other rotations of it; around the object's own
    /// axes with <see cref="RotateMode.LocalAxisAdd"/>, else around the world axes.
    /// </summary>
    public static Tween DOBlendableRotateBy(this Transform t, Vector3 byValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var applied = Quaternion.Identity;
        return Make(t, () => Vector3.Zero, v =>
        {
            var q = EulerMath.FromEuler(v);
            var step = q * Quaternion.Inverse(applied);
            t.rotation = mode == RotateMode.LocalAxisAdd ? t.rotation * (Quaternion.Inverse(applied) * q) : step * t.rotation;
            applied = q;
        }, byValue, duration, TweenPlugins.Vector3, false);
    }

    /// <summary>
    /// Turns the local rotation by Euler angles, adding to other rotations of it; around the object's own
    /// axes with <see cref="RotateMode.LocalAxisAdd"/>, around the world axes with
    /// <see cref="RotateMode.WorldAxisAdd"/>, else around the parent's axes.
    /// </summary>
    public static Tween DOBlendableLocalRotateBy(this Transform t, Vector3 byValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var applied = Quaternion.Identity;
        return Make(t, () => Vector3.Zero, v =>
        {
            var q = EulerMath.FromEuler(v);
            var step = q * Quaternion.Inverse(applied);
            t.localRotation = mode switch
            {
                RotateMode.LocalAxisAdd => t.localRotation * (Quaternion.Inverse(applied) * q),
                RotateMode.WorldAxisAdd => WorldStepToLocal(t, step) * t.localRotation,
                _ => step * t.localRotation,
            };
            applied = q;
        }, byValue, duration, TweenPlugins.Vector3, false);
    }

    /// <summary>Grows the local scale by an offset, adding to other scale tweens of it.</summary>
    public static Tween DOBlendableScaleBy(this Transform t, Vector3 byValue, float duration)
    {
        var applied = Vector3.Zero;
        return Make(t, () => Vector3.Zero, v => { t.localScale += v - applied; applied = v; }, byValue, duration, TweenPlugins.Vector3, false);
    }

    /// <summary>Kills the top-level tweens of this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Completes the top-level tweens of this transform at once; returns how many.</summary>
    public static int DOComplete(this Transform t, bool withCallbacks = false) => Tweens.Complete(t, withCallbacks);

    static Tweener<T> Make<T>(Transform t, Func<T> getter, Action<T> setter, T end, float duration, TweenPlugin<T> plugin, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = Tweens.Create(getter, setter, end, duration, plugin);
        tw.snapping = snapping;
        tw.SetTarget(t);
        return tw;
    }

    /// <summary>A linear 0 → 1 tween whose values drive a shortcut's own motion.</summary>
    static Tweener<float> Progress(Transform t, float duration, Action<float> apply)
    {
        var tw = Make(t, () => 0f, apply, 1f, duration, TweenPlugins.Float, false);
        tw.SetEase(Ease.Linear);
        return tw;
    }

    static Tween Rotate(Transform t, Vector3 angles, float duration, RotateMode mode, bool local)
    {
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                return local
                    ? Make(t, () => t.localEulerAngles, v => t.localEulerAngles = v, angles, duration, TweenPlugins.Vector3, false)
                    : Make(t, () => t.eulerAngles, v => t.eulerAngles = v, angles, duration, TweenPlugins.Vector3, false);
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
            {
                var start = Quaternion.Identity;
                var tw = Make(t, () => Vector3.Zero, v =>
                {
                    var q = EulerMath.FromEuler(v);
                    if (mode == RotateMode.LocalAxisAdd)
                    {
                        if (local) t.localRotation = start * q; else t.rotation = start * q;
                    }
                    else
                    {
                        if (local) t.localRotation = WorldStepToLocal(t, q) * start; else t.rotation = q * start;
                    }
                }, angles, duration, TweenPlugins.Vector3, false);
                tw.beforeStartup = () => start = local ? t.localRotation : t.rotation;
                return tw;
            }
            default:
                var end = EulerMath.FromEuler(angles);
                return local
                    ? Make(t, () => t.localRotation, v => t.localRotation = v, end, duration, TweenPlugins.Quaternion, false)
                    : Make(t, () => t.rotation, v => t.rotation = v, end, duration, TweenPlugins.Quaternion, false);
        }
    }

    /// <summary>A turn around world axes, expressed for a local rotation (in the parent's frame).</summary>
    static Quaternion WorldStepToLocal(Transform t, Quaternion worldStep)
    {
        if (t.parent is null) return worldStep;
        var p = t.parent.rotation;
        return Quaternion.Inverse(p) * worldStep * p;
    }

    static Sequence Jump(Transform t, Vector3 endGiven, float jumpPower, int numJumps, float duration, bool snapping, bool local)
    {
        ArgumentNullException.ThrowIfNull(t);
        int jumps = Math.Max(1, numJumps);
        var start = Vector3.Zero;
        var end = endGiven;
        var s = Tweens.Sequence();
        s.SetTarget(t);
        var tw = Progress(t, duration, p =>
        {
            float f = p * jumps;
            f -= float.Floor(f);
            if (p >= 1f) f = 0f;
            var v = Vector3.Lerp(start, end, p);
            v.Y += jumpPower * 4f * f * (1f - f);
            if (snapping) v = TweenPlugins.Vector3.Snap(v);
            if (local) t.localPosition = v; else t.position = v;
        });
        tw.beforeStartup = () =>
        {
            start = local ? t.localPosition : t.position;
            end = s.IsRelativeInChain ? start + endGiven : endGiven;
        };
        s.Append(tw);
        return s;
    }

    static Tween Path(Transform t, Vector3[] points, float duration, PathType type, int resolution, bool local)
    {
        ArgumentNullException.ThrowIfNull(points);
        var given = (Vector3[])points.Clone();
        TweenPath? path = null;
        Tweener<float>? tw = null;
        tw = Make(t, () => 0f, p =>
        {
            var v = path!.At(p);
            if (local) t.localPosition = v; else t.position = v;
        }, 1f, duration, TweenPlugins.Float, false);
        tw.beforeStartup = () =>
        {
            var start = local ? t.localPosition : t.position;
            bool relative = tw.IsRelativeInChain;
            var all = new Vector3[given.Length + 1];
            all[0] = start;
            for (int i = 0; i < given.Length; i++) all[i + 1] = relative ? start + given[i] : given[i];
            path = new TweenPath(all, type, resolution);
        };
        return tw;
    }

    /// <summary>The rotation whose forward (z) points along <paramref name="forward"/>, with y towards <paramref name="up"/>.</summary>
    static Quaternion LookRotation(Vector3 forward, Vector3 up, Quaternion fallback)
    {
        if (forward.LengthSquared() < 1e-12f) return fallback;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(float.Abs(f.Y) < 0.99f ? new Vector3(0, 1, 0) : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
