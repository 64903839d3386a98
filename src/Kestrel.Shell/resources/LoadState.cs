namespace Kestrel;

/// <summary>Where one bundle of the registry stands.</summary>
public enum LoadState
{
    /// <summary>Registered; nothing done yet.</summary>
    None = 0,

    /// <summary>Its load has begun (or stopped at a missing dependency file or entry).</summary>
    Loading = 1,

    /// <summary>Its load has ended; the content may still be absent if the file gave none.</summary>
    Loaded = 2,
}
