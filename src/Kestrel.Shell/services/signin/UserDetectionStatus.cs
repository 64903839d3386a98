namespace Kestrel;

/// <summary>How sure the sign-in service is that a user is a real person.</summary>
public enum UserDetectionStatus
{
    LikelyReal = 0,
    Unknown = 1,
    Unsupported = 2,
}
