using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Drives whatever loading screen is present: every operation forwards to the action the loading view
/// bound, and does nothing while none is bound.
/// </summary>
public sealed class Loading
{
    static Loading? s_instance;

    static Loading()
    {
        GameSession.OnEnd(() => s_instance = null);
    }

    public static Loading Instance => s_instance ??= new Loading();

    public Action<string, Action?, float>? BeginCallback;
    public Action<float>? SetProgressCallback;
    public Action? StopCallback;
    public Action<float>? SetSpeedCallback;
    public Action<string>? SetTipsCallback;
    public Action<string>? SetDownloadingSpeedCallback;
    public Action<Action?>? SetFinishedCallback;

    /// <summary>The last text given to <see cref="SetDownloadingSpeed"/>.</summary>
    public string downloadingSpeed = "";

    public void Begin(string tip, Action? onFinished, float speed) => BeginCallback?.Invoke(tip, onFinished, speed);
    public void SetProgress(float progress) => SetProgressCallback?.Invoke(progress);
    public void SetStop() => StopCallback?.Invoke();
    public void SetSpeed(float speed) => SetSpeedCallback?.Invoke(speed);
    public void SetTips(string tip) => SetTipsCallback?.Invoke(tip);

    public void SetDownloadingSpeed(string text)
    {
        downloadingSpeed = text;
        SetDownloadingSpeedCallback?.Invoke(text);
    }

    public void SetFinished(Action? onFinished) => SetFinishedCallback?.Invoke(onFinished);

    /// <summary>Unbinds all seven actions; the stored speed text stays.</summary>
    public void ClearEvent()
    {
        BeginCallback = null;
        SetProgressCallback = null;
        StopCallback = null;
        SetSpeedCallback = null;
        SetTipsCallback = null;
        SetDownloadingSpeedCallback = null;
        SetFinishedCallback = null;
    }
}
