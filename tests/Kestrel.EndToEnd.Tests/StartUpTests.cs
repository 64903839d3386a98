/*
 * Starts the whole game against a content server and follows it to the lobby, once with the server
 * available and once with it down at first. The first test runs two hosts in turn, the second
 * finding what the first installed, and tells from the logged GET requests what was downloaded.
 * The second test reserves a port with nothing listening on it, waits for the retry prompt, and
 * only then starts a server on that port and presses RETRY.
 */
using Kestrel.App;
using Kestrel.Content.Serve;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

public class StartUpTests : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    static SceneObject? Lobby() => SceneObject.FindWithTag("UINode")?.transform.Find("LobbyPanel")?.sceneObject;

    /// <summary>
    /// Inactive loading views count too, so a loading screen that is merely hidden does not pass
    /// for a finished start.
    /// </summary>
    static bool LobbyOpen() =>
        GameManager.initialize && Lobby() is not null && SceneObject.FindObjectOfType<LoadingView>(includeInactive: true) is null;

    [Fact]
    public void A_fresh_start_brings_the_base_modules_current_and_opens_the_lobby_and_a_second_start_downloads_nothing()
    {
        // The block disposes the first host before the second one starts, while the installed
        // files stay in the data folder.
        using (var host = AppHost.Start(Options()))
        {
            Assert.NotNull(host);
            Assert.NotNull(host!.ContentServer);
            StepUntil(LobbyOpen, "the lobby opened", limit: Limit);
            Assert.Null(SceneObject.Find("GlobalGenerator")); // the loading screen finished and destroyed itself
        }
        foreach (var f in new[] { "ModuleConfig.txt", "base/luacore.abx", "base/dependency.json", "hall/hall.abx", "gamecommon/gamecommon.abx" })
            Assert.True(File.Exists(Path.Combine(DataDir, f)), f + " was not installed");
        // The built-in copy was installed first; each module's manifest was fetched and compared.
        Assert.Equal(3, Lines().Count(l => l.Contains("GET ") && l.Contains("/file.json")));

        // Without this the first start's downloads would still be in the log and fail the check
        // that the second start fetched none.
        ClearLog();
        using (var host = AppHost.Start(Options()))
        {
            Assert.NotNull(host);
            StepUntil(LobbyOpen, "the second start reached the lobby", limit: Limit);
        }
        // Everything is current by version: only the module configuration is asked for.
        Assert.DoesNotContain(Lines(), l => l.Contains("GET ") && (l.Contains(".abx") || l.Contains("file.json")));
        Assert.Contains(Lines(), l => l.Contains("GET ") && l.Contains("ModuleConfig.txt"));
    }

    [Fact]
    public void With_the_server_down_the_retry_prompt_appears_and_retry_succeeds_once_it_is_up()
    {
        int port = FreePort();
        // The address is fixed before any server exists, so the server started later on the same
        // port is the one RETRY reaches.
        var webUrl = $"https://127.0.0.1:{port}/mivano/gild_4/";
        using var host = AppHost.Start(Options(webUrl));
        Assert.NotNull(host);
        LoadingTips? Prompt() => SceneObject.FindObjectOfType<LoadingTips>();
        // The prompt must be active in the hierarchy, since an object that exists under a hidden
        // parent is not yet on screen.
        StepUntil(() => Prompt() is { } p && p.sceneObject.activeInHierarchy, "the retry prompt shown", limit: Limit);
        Assert.Contains(Lines(), l => l.Contains("更新 ModuleConfig 失败"));
        Assert.False(GameManager.initialize);

        using var server = ContentServer.Start(new ContentServerOptions { Root = BuiltContent, Port = port });
        // The server's certificate is pinned for its address before RETRY, as the game connects
        // over https.
        CertificatePins.Pin(server.BaseUrl, server.Certificate!);
        var prompt = Prompt()!;
        Assert.NotNull(prompt.BtnRetryNetwork);
        // Invoking the event before the prompt has added its listener would do nothing, and the
        // lobby would never open.
        StepUntil(() => prompt.BtnRetryNetwork!.onClick.listenerCount > 0, "the prompt connected its RETRY button", limit: Limit);
        prompt.BtnRetryNetwork!.onClick.Invoke();
        Assert.False(prompt.sceneObject.activeSelf); // RETRY hides the prompt
        StepUntil(LobbyOpen, "RETRY reached the lobby", limit: Limit);
    }
}
