namespace Kestrel;

/// <summary>A signed-in user as the sign-in service describes them.</summary>
public sealed class AppleUser
{
    public string userId = "";
    public string email = "";
    public string displayName = "";
    public string idToken = "";
    public string error = "";
    public UserDetectionStatus userDetectionStatus = UserDetectionStatus.Unsupported;
}
