namespace Kestrel.Engine;

/// <summary>
/// The arithmetic a tween needs for one value type: relative ends, the change between start and end,
/// the value at an eased fraction (with whole loops of change added for incremental loops), snapping.
/// </summary>
internal abstract class TweenPlugin<T>
{
    public abstract T Add(T a, T b);
    public abstract T Change(T start, T end);
    public abstract T Evaluate(T start, T end, T change, float eased, int increments);
    public virtual T Snap(T value) => value;

    protected static float Round(float v) => float.Round(v, MidpointRounding.AwayFromZero);
}
