namespace Kestrel;

/// <summary>The side a UI element adapts to.</summary>
public enum NotchDir
{
    Left = 0,
    Right = 1,
    Top = 2,
    Down = 3,
    Height = 4,
}
