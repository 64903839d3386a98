/*
 * Holds the retry prompt's views and callbacks, which Alert fills in before each Show, and hides
 * the prompt before it runs the action of the pressed button.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The retry prompt: a network-retry view, a new-version view, and RETRY, UPDATE and QUIT buttons.</summary>
public sealed class LoadingTips : Component
{
    public SceneObject? checkNetworkNode { get; set; }
    public SceneObject? checkUpdateNode { get; set; }
    public Button? BtnRetryNetwork { get; set; }
    public Button? BtnUpdateVersion { get; set; }
    public Button? BtnQuit { get; set; }

    public Action? retryNetworkCallback;
    public Action? updateVersionCallback;
    public Action? quitCallback;

    /// <summary>
    /// The lambdas read the callback fields at click time, so a reused prompt runs the actions set
    /// last without new listeners.
    /// </summary>
    protected override void Start()
    {
        BtnRetryNetwork?.onClick.AddListener(() => Choose(retryNetworkCallback));
        BtnUpdateVersion?.onClick.AddListener(() => Choose(updateVersionCallback));
        BtnQuit?.onClick.AddListener(() => Choose(quitCallback));
    }

    void Choose(Action? callback)
    {
        // Hidden first, because a retry that fails at once shows this same prompt again from
        // inside the callback; hiding afterwards would close it.
        Hide();
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Error($"the prompt's button action failed: {e}"); }
    }

    public void Show() => sceneObject.SetActive(true);

    public void Hide() => sceneObject.SetActive(false);
}
