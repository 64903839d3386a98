/*
 * Supplies components for the template tests to fill, copy and write back. Spinner covers the
 * value kinds and references that templates carry, plus members they must leave alone, and records
 * in Awake what it held at that moment; Marker has a single text.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public enum SpinMode { Idle, Fast, Reverse }

/// <summary>A component with one property of every kind templates carry.</summary>
public sealed class Spinner : Component
{
    public float speed { get; set; }
    public int turns { get; set; }
    public bool clockwise { get; set; }
    public string label { get; set; } = "";
    public SpinMode mode { get; set; }
    public Vector2 offset { get; set; }
    public Vector3 axis { get; set; }
    public Vector4 extra { get; set; }
    public Quaternion tilt { get; set; } = Quaternion.Identity;
    public Color tint { get; set; }
    public Rect area { get; set; }
    /// <summary>
    /// Nullable, so a null in a template is a value to store and not a fault.
    /// </summary>
    public float? limit { get; set; }
    public SceneObject? target { get; set; }
    public Spinner? partner { get; set; }
    public Transform? pivotPoint { get; set; }
    public Sprite? icon { get; set; }
    public SceneObject[] items { get; set; } = [];
    public List<int> steps { get; set; } = new();

    /// <summary>Listeners are added by scripts, never carried.</summary>
    public Action? onDone { get; set; }

    [TemplateIgnore] public float derived { get; set; }

    /// <summary>
    /// Has no setter, so a template that names it gets a warning.
    /// </summary>
    public float readOnly => speed * 2;

    /// <summary>What the fields held when the component woke.</summary>
    public float speedAtAwake { get; private set; } = float.NaN;
    public int awakeCount;

    /// <summary>
    /// Copies speed as it is on waking: 1.5 for the test panel, but 0 if fields were set
    /// afterwards. NaN means that Awake has not run.
    /// </summary>
    protected internal override void Awake() { speedAtAwake = speed; awakeCount++; }
}

/// <summary>
/// Placed after faulty components in a test, to show that building goes on past them.
/// </summary>
public sealed class Marker : Component
{
    public string note { get; set; } = "";
}
