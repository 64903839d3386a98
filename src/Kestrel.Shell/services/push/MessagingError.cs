namespace Kestrel;

/// <summary>What went wrong in a messaging operation, as the messaging service names it.</summary>
public enum MessagingError
{
    None,
    Unknown,
    InvalidTopicName,
    PermissionDenied,
    Unavailable,
}
