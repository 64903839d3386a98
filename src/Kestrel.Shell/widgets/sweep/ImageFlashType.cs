namespace Kestrel;

/// <summary>The direction a light band sweeps across a sprite.</summary>
public enum ImageFlashType { LeftToRight = 0, RightToLeft = 1, UpToDown = 2, DownToUp = 3 }
