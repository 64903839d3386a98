/*
 * Drives the demo lobby in a real 1280 by 720 window and checks the advertisement, store, help and
 * share windows both through their objects and, for the first three, through the colours in
 * screenshots. Clicks go straight to the target's handler through ClickOn, Shoot saves a picture
 * after a few frames, and Share measures how much of a region has the expected colour. The steps
 * build on one another: each window is closed before the next one is opened, and the coin balance
 * is read just before the purchase that raises it.
 */
using System.Numerics;
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The test advertisement and the test store's confirm dialog as a player opens them: the demo lobby's
/// buttons clicked in a real window, screenshots of what opens, and a purchase granted and completed.
/// Set KESTREL_KEEP_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public class ServicesScreenshotTests : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    const string AdUnit = "kestrel-demo-rewarded";

    /// <summary>
    /// Gives null while any part of the path is missing, so Ready can poll it from the first frame
    /// on.
    /// </summary>
    static SceneObject? LobbyButton(string path) =>
        SceneObject.FindWithTag("UINode")?.transform.Find("LobbyPanel/" + path)?.sceneObject;

    static IAPManager? Iap => AppFacade.Instance.GetManager<IAPManager>(ManagerName.IAP);

    /// <summary>
    /// The ad and the store become ready on their own schedule, so an open lobby is not enough: a
    /// click before either is ready would not open what the test expects.
    /// </summary>
    static bool Ready() =>
        GameManager.initialize && LobbyButton("BottomBar/FreeCoins") is not null && Iap?.m_Controller is not null
        && PlatformServices.Ads.IsRewardedAdReady(AdUnit);

    /// <summary>
    /// Gives the first value the chunk returns, or null when it returns none. It needs a running
    /// VM, so it is called only after Ready has held.
    /// </summary>
    static object? Lua(string chunk) => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!.DoString(chunk).FirstOrDefault();

    /// <summary>A click on a scene object, delivered by the event system as the mouse's would be.</summary>
    static void ClickOn(SceneObject target)
    {
        // The event goes to the target itself with no hit test, so this proves that the object
        // handles clicks, not that nothing covers it.
        var data = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };
        Assert.True(EventRouting.Execute(target, data, EventRouting.pointerClickHandler), target.name + " takes no clicks");
    }

    string Shoot(string name)
    {
        var path = Path.Combine(DataDir, name);
        for (int i = 0; i < 5; i++) Kestrel.Engine.FrameLoop.Step(); // a few frames, so what opened is laid out and drawn
        Assert.True(Kestrel.Engine.FrameLoop.Backend.SaveScreenshot(path), "no screenshot " + name);
        // An unset or empty variable means the picture stays only in the test's data folder.
        if (Environment.GetEnvironmentVariable("KESTREL_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return path;
    }

    /// <summary>The share of sampled pixels in the rectangle (fractions of the screen, y from the top) that pass the test.</summary>
    static double Share(Texture2D img, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test)
    {
        // Every third pixel in each direction is sampled, about a ninth of the region. A region
        // with no samples gives 0/0, which is NaN; each comparison with it is false, so the
        // assertion fails rather than passes.
        int n = 0, hit = 0;
        for (int y = (int)(y0 * img.height); y < (int)(y1 * img.height); y += 3)
            for (int x = (int)(x0 * img.width); x < (int)(x1 * img.width); x += 3)
            {
                // Texture rows count from the bottom while y counts from the top, so y = 0 in a
                // picture 720 high reads row 719.
                var (r, g, b, _) = img.GetPixel(x, img.height - 1 - y).ToBytes();
                n++;
                if (test(r, g, b)) hit++;
            }
        return (double)hit / n;
    }

    [Fact]
    public void The_lobby_opens_the_test_advertisement_and_the_test_store_and_a_confirmed_purchase_is_granted()
    {
        // Checked first so that a missing display gives this message instead of a failure to open
        // the window.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "windowed tests need a display: run them through ./test.sh (it starts Xvfb)");
        var options = Options() with { Headless = false, Width = 1280, Height = 720 };
        using var host = AppHost.Start(options);
        Assert.NotNull(host);
        StepUntil(Ready, "the lobby, its video ad and its store are ready", limit: Limit);

        ClickOn(LobbyButton("BottomBar/FreeCoins")!);
        var ads = (TestAdNetwork)PlatformServices.Ads;
        // The overlay exists as soon as the click returns; no frame is stepped in between.
        Assert.NotNull(ads.Overlay);
        var ad = Texture2D.FromImage(File.ReadAllBytes(Shoot("test-advertisement.png")), "ad")!;
        // The regions below are fractions of the picture, so they fall on the expected parts only
        // if it has the window's size.
        Assert.Equal((1280, 720), (ad.width, ad.height));
        // Purple here means blue more than 40 above green and red above green. Half the samples
        // are enough, which leaves room for text drawn over the colour.
        Assert.True(Share(ad, 0.25f, 0.35f, 0.75f, 0.55f, (r, g, b) => b > g + 40 && r > g) > 0.5, "no purple advertisement in the middle");
        Assert.True(Share(ad, 0f, 0.9f, 1f, 1f, (r, g, b) => r + g + b < 60) > 0.8, "the game is not covered along the bottom");
        Assert.Contains("Reward in", ads.Overlay!.countdownText);

        ClickOn(ads.Overlay!.closeButton.sceneObject);
        Assert.Null(ads.Overlay);
        Assert.Contains(Lines(), l => l == "Rewarded ad dismissed");

        ClickOn(LobbyButton("BottomBar/Shop")!);
        var store = (TestStore)PlatformServices.Store;
        // Unlike the advertisement, the dialog may take some frames to appear after the click.
        StepUntil(() => store.Dialog is not null, "the shop opened the store's confirm dialog");
        Assert.Equal(("Bag of Coins", "$4.99"), (store.Dialog!.title.text, store.Dialog.price.text));
        var dialog = Texture2D.FromImage(File.ReadAllBytes(Shoot("test-store-confirm.png")), "store")!;
        Assert.True(Share(dialog, 0.4f, 0.4f, 0.6f, 0.45f, (r, g, b) => r > 200 && g > 200 && b > 200) > 0.4, "no white dialog sheet in the middle");
        // The strip along the left edge lies outside the dialog, so its darkness shows the dimming
        // of the lobby.
        Assert.True(Share(dialog, 0f, 0f, 0.1f, 1f, (r, g, b) => r + g + b < 150) > 0.8, "the lobby is not dimmed behind the dialog");

        // Read before confirming, so the check is on the 600000 coins added and not on a fixed
        // starting balance. The cast unboxes and needs the VM to return the number as a double.
        var balance = (double)Lua("return package.loaded['Logic/Player'].balance")!;
        ClickOn(store.Dialog!.confirmButton.sceneObject);
        StepUntil(() => (double)Lua("return package.loaded['Logic/Player'].balance")! == balance + 600000, "the bag of coins was granted");
        // An entry still pending would mean the coins were granted but the purchase was never
        // completed with the store.
        Assert.Empty(store.Ledger.Pending);
        Assert.Contains(Lines(), l => l.StartsWith("IAP purchase confirmed: TS."));

        // The help window and the share dialog, opened as the scripts open them.
        Lua("Kestrel.LuaHelper.GetAiHelpManager():showAllFAQSections(50, 'How can we help?')");
        var help = (HelpWindow)PlatformServices.Help;
        var helpShot = Texture2D.FromImage(File.ReadAllBytes(Shoot("help-window.png")), "help")!;
        Assert.True(Share(helpShot, 0.4f, 0.45f, 0.6f, 0.5f, (r, g, b) => r > 200 && g > 200 && b > 200) > 0.4, "no help window in the middle");
        ClickOn(help.View!.closeButton.sceneObject);
        Lua("Kestrel.LuaHelper.GetShareManager():Share('Big win!', 'I hit the Grand Jackpot in Kestrel Slots.', 'https://kestrel.example/win')");
        var share = (ShareDialog)PlatformServices.Share;
        // Only the saving of this picture is checked; its pixels are not examined.
        Shoot("share-dialog.png");
        ClickOn(share.View!.cancelButton.sceneObject);
        Assert.Null(share.View);
    }
}
