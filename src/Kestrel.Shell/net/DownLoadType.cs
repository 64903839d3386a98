namespace Kestrel;

/// <summary>How a queued transfer makes its request.</summary>
public enum DownLoadType
{
    NONE = 0,
    GET = 1,
    POST = 2,
    POSTMULTIPART = 3,
}
