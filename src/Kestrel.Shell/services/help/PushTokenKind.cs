namespace Kestrel;

/// <summary>Which push service issued a token handed to the customer-service desk.</summary>
public enum PushTokenKind
{
    /// <summary>The cloud messaging service of <see cref="PushNotificationManager"/>.</summary>
    CloudMessaging,
}
