using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Keeps the script interface of a second ad network whose SDK is not used in this game: it stores its
/// key, never has an ad to show, and tells the scripts of every pause and resume of the application
/// (code 11 of <c>VideoManager.VeskCallBack</c>), from start-up on.
/// </summary>
public sealed class AdTimingManager : Manager
{
    public const int PauseCode = 11;

    public string appKey = "";
    public string appKeyIos = "";
    public string appKeyAndroid = "";

    // Read and written by the scripts only.
    public bool isMopubVedioLoaded;
    public bool isMopubLoading;
    public float preMopubLoadTime;

    /// <summary>Keeps the Android key as the key in use.</summary>
    public void InitSdk(string appKeyIos, string appKeyAndroid)
    {
        this.appKeyIos = appKeyIos ?? "";
        this.appKeyAndroid = appKeyAndroid ?? "";
        appKey = this.appKeyAndroid;
        Log.Info("Start Init Sdk");
        Log.Error("Start Init Sdk");
    }

    /// <summary>There is never an ad to show on this network.</summary>
    public bool ShowRewardedVideo(string id) => false;

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("AdTimingManager OnApplicationPause " + paused);
        ScriptEvents.Send("VideoManager", "VeskCallBack", PauseCode, paused);
    }
}
