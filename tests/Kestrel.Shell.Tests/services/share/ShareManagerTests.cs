/*
 * Shares through ShareManager, answers with the dialog's buttons or Choose, and checks the
 * clipboard, the saved file and the text sent to Game.ShareCallBack: 1 with the target when
 * shared, 2 with nothing after the comma when not.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class ShareManagerTests : ServiceTest
{
    readonly ShareDialog m_Share = new();
    readonly ShareManager m_Manager;

    public ShareManagerTests()
    {
        PlatformServices.Share = m_Share;
        m_Manager = AddManager<ShareManager>(ManagerName.ShareManager);
    }

    [Fact]
    public void Share_results_copy_save_and_cancel()
    {
        m_Manager.Share("Big win", "I hit the jackpot!", "https://kestrel.example/win");
        Click(m_Share.View!.copyLinkButton);
        Assert.Equal("https://kestrel.example/win", Clipboard.text);

        m_Manager.Share("Big win", "No link this time", "");
        Click(m_Share.View!.saveButton);
        Assert.Equal("Big win\n\nNo link this time\n\n", File.ReadAllText(m_Share.LastSavedFile!));
        Assert.StartsWith(Path.Combine(DataDir, ShareDialog.SharesFolder), m_Share.LastSavedFile);

        m_Manager.Share("a", "b", "c");
        Click(m_Share.View!.cancelButton);
        m_Manager.Share("first", "", "");
        m_Manager.Share("second", "", "");
        m_Share.View!.Choose(ShareDialogView.Choice.CopyLink);
        Assert.Null(m_Share.View);

        // Five shares give five answers. The second "2," belongs to "first", which is closed
        // unanswered when "second" opens over it.
        Assert.Equal(new[] { "1,clipboard", "1,file", "2,", "2,", "1,clipboard" }, CallsTo("Game.ShareCallBack"));
    }
}
