namespace Kestrel;

/// <summary>How a share ended, as the share sheet reports it to <c>Game.ShareCallBack</c>.</summary>
public enum ShareResult
{
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}
