using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

// Counting numbers for score displays: a tween from the initial to the end value whose values, clamped
// to the end, are reported to a script callable. The end value is reported exactly once, by the update
// that reaches it or else at completion, and the callable's script function is released when the tween
// completes or is killed.
public sealed partial class TweenEx
{
    /// <summary>The state of one counting tween.</summary>
    internal sealed class RiseNum<T> where T : struct, IComparable<T>
    {
        public T number;
        public T endnum;
        public bool isAdd;
        public bool over;
        public bool isInt;
        public Action<T>? cb;

        public void Set(T v, Func<T, T>? whole)
        {
            number = isAdd ? (v.CompareTo(endnum) < 0 ? v : endnum) : (v.CompareTo(endnum) > 0 ? v : endnum);
            if (over) return;
            if (isInt && whole is not null) number = whole(number);
            // Reaching the end is decided on the clamped value before any flooring, so a floored
            // report of a value just below the end does not count as the end.
            bool atEnd = (isAdd ? v.CompareTo(endnum) >= 0 : v.CompareTo(endnum) <= 0) || number.Equals(endnum);
            if (atEnd) { number = endnum; over = true; }
            cb?.Invoke(number);
        }

        public void Finish()
        {
            if (over) return;
            over = true;
            number = endnum;
            cb?.Invoke(endnum);
        }
    }

    /// <summary>Counts whole numbers from <paramref name="initial"/> to <paramref name="end"/>, reporting each value.</summary>
    public TweenEx DOToRiseNum(int initial, int end, float seconds, Action<int>? callable)
    {
        var state = new RiseNum<int> { number = initial, endnum = end, isAdd = end >= initial, cb = callable };
        return Counting(Tweens.To(() => state.number, v => state.Set(v, null), end, seconds), state.Finish, callable);
    }

    /// <summary>Counts floats; with <paramref name="wholeNumbers"/> the values during the run are floored.</summary>
    public TweenEx DOToRiseNum_Float(float initial, float end, float seconds, Action<float>? callable, bool wholeNumbers)
    {
        var state = new RiseNum<float> { number = initial, endnum = end, isAdd = end >= initial, isInt = wholeNumbers, cb = callable };
        return Counting(Tweens.To(() => state.number, v => state.Set(v, MathF.Floor), end, seconds), state.Finish, callable);
    }

    /// <summary>Counts 64-bit whole numbers exactly (no float rounding); the callable receives each value's decimal text.</summary>
    public TweenEx DOToRiseNum_Long(long initial, long end, float seconds, Action<string>? callable)
    {
        Action<long>? report = callable is null ? null : v => callable(v.ToString(CultureInfo.InvariantCulture));
        var state = new RiseNum<long> { number = initial, endnum = end, isAdd = end >= initial, cb = report };
        return Counting(Tweens.To(() => state.number, v => state.Set(v, null), end, seconds), state.Finish, callable);
    }

    /// <summary>The same as <see cref="DOToRiseNum_Long(long, long, float, Action{string})"/> for scripts that hold the numbers as decimal texts (beyond 2^53 a Lua number is not exact).</summary>
    public TweenEx DOToRiseNum_Long(string initial, string end, float seconds, Action<string>? callable)
    {
        if (!long.TryParse(initial, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a) ||
            !long.TryParse(end, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b))
        {
            Log.Warning($"TweenEx.DOToRiseNum_Long: '{initial}' or '{end}' on '{name}' is not a 64-bit whole number; pass decimal digits");
            return this;
        }
        return DOToRiseNum_Long(a, b, seconds, callable);
    }

    TweenEx Counting(Tween tween, Action finish, Delegate? callable)
    {
        tween.SetTarget(transform);
        tween.OnComplete(() =>
        {
            finish();
            ReleaseScript(callable);
        });
        tween.OnKill(() => ReleaseScript(callable));
        return Chain(tween, record: false);
    }
}
