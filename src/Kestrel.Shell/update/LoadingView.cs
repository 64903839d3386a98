/*
 * Binds itself to the shared Loading object in Awake, so callers that know only Loading drive this
 * bar. Those calls and the two message names set the target, speed, texts and finish action.
 * Update then raises mCurrValue towards mTargetValue by speed times frame time, and Redraw turns
 * it into the slider value and percentage. Once the bar has reached 1 and the delay has passed,
 * the finish action runs and the scene object is destroyed, which unbinds Loading.
 */
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The loading screen's bar: moves towards the target progress at its speed, shows the percentage, the
/// tip and the download speed, and closes itself 0.12 s after reaching the end.
/// </summary>
public sealed class LoadingView : View
{
    public const float LOADING_SPEED = 0.5f;
    public const float LOADING_SPEED_EXPEDITE = 1.0f;
    static readonly string[] s_messages = { NotiConst.UPDATE_PROCESS, NotiConst.LoadingProcessSpeed };

    public Slider? slider { get; set; }
    public Text? showTip { get; set; }
    public Text? rateTMP { get; set; }
    public Text? downloadingSpeed { get; set; }

    public float defineValue { get; set; } = 0.02f;
    public float mTargetValue;
    public float mCurrValue;
    public float mTempValue;
    public float mSpeed;
    public float mInitValue { get; set; }
    public bool mIsFinished;
    public float mFinishDelay;
    public Action? mOnFinished;
    public bool mIsDownLoadEnd;
    public float checkDownloadingSpeed { get; set; } = 0.51f;
    public float curCheckDownloadingTime;

    UpdateManager? m_UpdateManager;

    protected override void Awake()
    {
        var loading = Loading.Instance;
        loading.BeginCallback = Begin;
        loading.SetProgressCallback = SetProgress;
        loading.StopCallback = Stop;
        loading.SetSpeedCallback = SetSpeed;
        loading.SetTipsCallback = SetTips;
        loading.SetDownloadingSpeedCallback = SetDownloadingSpeed;
        loading.SetFinishedCallback = SetFinished;
        RemoveMessage(this, s_messages);
        RegisterMessage(this, s_messages);
        SetText(downloadingSpeed, "");
    }

    public void Begin(string tip, Action? onFinished, float speed)
    {
        SetText(showTip, tip);
        mOnFinished = onFinished;
        mSpeed = speed > 0 ? speed : LOADING_SPEED;
        mIsFinished = false;
        mFinishDelay = 0;
        // Current and target start equal, so the bar rests at 2% by default until SetProgress
        // raises the target.
        mTargetValue = mCurrValue = defineValue;
        if (slider is not null) slider.value = defineValue;
        SetText(rateTMP, Percent(mCurrValue));
    }

    public void SetProgress(float p)
    {
        // Callers that also set a speed must do so before this call, or they overwrite the faster
        // closing speed.
        if (p >= 1)
        {
            SetText(downloadingSpeed, "");
            mSpeed = LOADING_SPEED_EXPEDITE;
        }
        mTargetValue = p;
        // Update only moves upwards, so a lower target is applied here at once instead of being
        // animated.
        if (p < mCurrValue)
        {
            mCurrValue = p;
            Redraw();
        }
    }

    public void Stop()
    {
        // Freezes a moving bar by pulling the target back to it: at 0.4 with target 0.7, both
        // become 0.399.
        if (mTargetValue > mCurrValue)
        {
            mCurrValue = float.Max(0, mCurrValue - 0.001f);
            mTargetValue = mCurrValue;
        }
        else mCurrValue = mTargetValue;
        Redraw();
    }

    /// <summary>
    /// Only a negative speed selects the default; zero is kept and holds the bar still, whereas
    /// Begin replaces zero too.
    /// </summary>
    public void SetSpeed(float s) => mSpeed = s < 0 ? LOADING_SPEED : s;
    public void SetTips(string tip) => SetText(showTip, tip);
    public void SetDownloadingSpeed(string text) => SetText(downloadingSpeed, text);
    public void SetFinished(Action? onFinished) => mOnFinished = onFinished;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (mTargetValue > mCurrValue)
        {
            // The cap stops a long frame from overshooting: at speed 0.5 a 0.1 s frame adds 0.05,
            // but never passes the target.
            mCurrValue = float.Min(mTargetValue, mCurrValue + mSpeed * dt);
            if (mCurrValue >= 1) mIsFinished = true;
            Redraw();
        }
        else if (mIsFinished)
        {
            mFinishDelay += dt;
            if (mFinishDelay > 0.12f)
            {
                // Cleared before the action runs, so the finish happens once; an exception is
                // logged and the screen still closes.
                mIsFinished = false;
                var done = mOnFinished;
                try { done?.Invoke(); }
                catch (Exception e) { Log.Error($"the loading screen's finish action failed: {e}"); }
                Destroy(sceneObject);
            }
        }
        curCheckDownloadingTime += dt;
        if (!mIsDownLoadEnd && curCheckDownloadingTime >= checkDownloadingSpeed)
        {
            curCheckDownloadingTime = 0;
            var um = Get(ref m_UpdateManager, ManagerName.Update);
            if (um is not null) SetText(downloadingSpeed, um.downloadSpeed);
        }
    }

    void Redraw()
    {
        // mInitValue is a floor for the display only; mCurrValue keeps its real value, so the bar
        // seems to wait until it catches up.
        mTempValue = mCurrValue < mInitValue ? mInitValue : mCurrValue;
        if (mTempValue > 1)
        {
            mTempValue = 1;
            mIsDownLoadEnd = true;
        }
        if (slider is not null) slider.value = mTempValue;
        SetText(rateTMP, Percent(mTempValue));
    }

    /// <summary>The floor of the value in percent, followed by "%".</summary>
    public static string Percent(float value) => ((int)float.Floor(value * 100f + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "%";

    public override void OnMessage(IMessage message)
    {
        var text = Convert.ToString(message.Body, CultureInfo.InvariantCulture) ?? "";
        // Bodies may be numbers or numeric text, read with a decimal point in every locale;
        // anything else is ignored.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return;
        if (message.Name == NotiConst.UPDATE_PROCESS) SetProgress(v);
        else if (message.Name == NotiConst.LoadingProcessSpeed) mSpeed = v;
    }

    protected override void OnDestroy()
    {
        // Loading outlives this view, so its actions must be dropped or later calls would reach a
        // destroyed screen.
        Loading.Instance.ClearEvent();
        RemoveMessage(this, s_messages);
    }

    static void SetText(Text? t, string s) { if (t is not null) t.text = s; }
}
