namespace Kestrel.Engine;

/// <summary>Whether lines below the rectangle's bottom are dropped or drawn.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
