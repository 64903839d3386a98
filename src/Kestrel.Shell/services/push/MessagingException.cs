namespace Kestrel;

/// <summary>A messaging operation failed; <see cref="Error"/> says how.</summary>
public sealed class MessagingException : Exception
{
    public MessagingException(MessagingError error, string message) : base(message) => Error = error;

    public MessagingError Error { get; }
}
