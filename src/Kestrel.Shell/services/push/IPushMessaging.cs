namespace Kestrel;

/// <summary>
/// The push-messaging service as <see cref="PushNotificationManager"/> uses it. Tasks may complete on any
/// thread; the manager continues on the main thread. Token and message callbacks arrive on the main thread.
/// The desktop uses <see cref="LocalPushInbox"/>.
/// </summary>
public interface IPushMessaging
{
    /// <summary>Checks (and where it can, fixes) what the service depends on.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Registers for registration tokens and received messages.</summary>
    void Register(Action<string> onToken, Action<PushMessage> onMessage);

    /// <summary>Unregisters both.</summary>
    void Unregister();

    Task SubscribeAsync(string topic);

    Task RequestPermissionAsync();
}
