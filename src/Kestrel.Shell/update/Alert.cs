using Kestrel.Engine;

namespace Kestrel;

/// <summary>Opens the retry prompt, created from the built-in "LodingTipsPanel" on first need and reused.</summary>
public sealed class Alert
{
    const string PanelName = "LodingTipsPanel";
    static Alert? s_instance;

    static Alert()
    {
        GameSession.OnEnd(() => s_instance = null);
    }

    public static Alert Instance => s_instance ??= new Alert();

    public LoadingTips? updateTip;

    /// <summary>
    /// Shows the retry prompt: <paramref name="left"/> runs on RETRY, <paramref name="right"/> on QUIT.
    /// The prompt shows the texts of its design.
    /// </summary>
    public void DoubleShow(string content, Action? left, Action? right, string leftText, string rightText)
    {
        if (!EngineObject.IsAlive(updateTip))
        {
            updateTip = Create();
            if (updateTip is null) return;
        }
        if (updateTip.checkNetworkNode is not null) updateTip.checkNetworkNode.SetActive(true);
        if (updateTip.checkUpdateNode is not null) updateTip.checkUpdateNode.SetActive(false);
        updateTip.retryNetworkCallback = left;
        updateTip.quitCallback = right;
        updateTip.Show();
        Log.Info($"prompt shown: {content} [{leftText}] [{rightText}]");
    }

    static LoadingTips? Create()
    {
        var template = Resources.Load<SceneTemplate>(PanelName);
        if (template is null)
        {
            Log.Error($"the retry prompt \"{PanelName}\" is not in the built-in resources; rebuild the content (scripts/build-content.sh)");
            return null;
        }
        var parent = WindowManager.Instance?.m_NoticeLayer?.transform;
        var go = template.Instantiate(parent, false);
        if (go is null) return null;
        go.name = PanelName;
        go.transform.localScale = System.Numerics.Vector3.One;
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        return go.GetComponent<LoadingTips>() ?? go.AddComponent<LoadingTips>();
    }
}
