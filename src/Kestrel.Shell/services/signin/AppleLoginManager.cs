using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The script interface of the platform sign-in, which this platform does not offer. Every request is
/// answered at once with code 2 and "unsupported", so a script waiting for an answer always gets one, and
/// no credential is ever reported as valid.
/// </summary>
public sealed class AppleLoginManager
{
    public const int UnsupportedCode = (int)UserDetectionStatus.Unsupported;
    public const string UnsupportedText = "unsupported";

    static readonly AppleLoginManager s_Instance = new();

    public static AppleLoginManager Instance => s_Instance;

    public void Login(AppleLoginCallback? callback) => Answer(callback, "Login");

    /// <summary>Always false: there is no credential to check on this platform.</summary>
    public bool GetCredentialState(string userId, AppleLoginCallback? callback)
    {
        Answer(callback, "GetCredentialState");
        return false;
    }

    static void Answer(AppleLoginCallback? callback, string what)
    {
        Log.Info($"AppleLoginManager.{what}: sign-in is not offered on this platform; answered \"{UnsupportedText}\"");
        try { callback?.Invoke(UnsupportedCode, UnsupportedText); }
        catch (Exception e) { Log.Error($"the script's answer handler of AppleLoginManager.{what} failed: {e.Message}"); }
    }
}
