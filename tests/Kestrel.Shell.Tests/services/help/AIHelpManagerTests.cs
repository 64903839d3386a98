/*
 * Drives the AI help manager against a HelpWindow and checks which page opens, with which options,
 * and what reaches the Lua scripts. The constructor installs the window as the platform's help
 * service before it adds the manager, and Dispose releases the window ahead of the base fixture.
 * Tests call the manager directly, through Lua or through a button, then read the window's
 * LastShown and View or the values that the script callbacks stored. Callbacks and polled counts
 * arrive over later frames, so those checks step the engine first.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class AIHelpManagerTests : ServiceTest
{
    /// <summary>
    /// The short poll interval lets the waits for an unread count end after a few frames.
    /// </summary>
    readonly HelpWindow m_Help = new() { PollSeconds = 0.05f };
    readonly AIHelpManager m_Manager;

    public AIHelpManagerTests()
    {
        PlatformServices.Help = m_Help;
        m_Manager = AddManager<AIHelpManager>(ManagerName.AiHelp);
    }

    public override void Dispose()
    {
        m_Help.Dispose();
        base.Dispose();
    }

    static readonly SupportChatOptions BotWithPerson = new(SupportIntent.BotSupport, true, "");

    /// <summary>
    /// The rows sit on both sides of each threshold. For chat, 2 opens human support while 1 and 3
    /// open the bot; for the FAQ the steps fall at 20 and 50; an operation changes between 50 and
    /// 51. BotWithPerson carries an empty welcome, so the "welcome" passed in is dropped there.
    /// </summary>
    public static TheoryData<string, int, object> Levels => new()
    {
        { "chat", 2, new SupportChatOptions(SupportIntent.HumanSupport, false, "welcome") },
        { "chat", 1, BotWithPerson },
        { "chat", 3, BotWithPerson },
        { "faq", 19, new FaqOptions(ChatEntryMoment.AfterMarkingUnhelpful, SupportChatOptions.Default) },
        { "faq", 20, new FaqOptions(ChatEntryMoment.Always, BotWithPerson) },
        { "faq", 49, new FaqOptions(ChatEntryMoment.Always, BotWithPerson) },
        { "faq", 50, new FaqOptions(ChatEntryMoment.Always, new SupportChatOptions(SupportIntent.HumanSupport, false, "welcome")) },
        { "operation", 50, new OperationOptions(0, "", SupportChatOptions.Default) },
        { "operation", 51, new OperationOptions(int.MaxValue, "Title", new SupportChatOptions(SupportIntent.BotSupport, true, "welcome")) },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Levels_choose_how_the_desk_opens(string page, int level, object expected)
    {
        switch (page)
        {
            case "chat": m_Manager.showConversation(level, "welcome"); break;
            case "faq": m_Manager.showAllFAQSections(level, "welcome"); break;
            default: m_Manager.showOperation(level, "Title", "welcome"); break;
        }
        // Both sides are compared as objects, so the freshly built rows match only because the
        // option types compare by value.
        Assert.Equal(expected, m_Help.LastShown);
        Assert.NotNull(m_Help.View);
    }

    [Fact]
    public void The_help_window_shows_the_mode_and_closes_with_its_button()
    {
        m_Manager.updateUserInfo("u-7", "Ann", "vip", "{}");
        m_Manager.showAllFAQSections(50, "How can we help?");
        var view = m_Help.View!;
        Assert.Equal("Frequently asked questions", view.title.text);
        Assert.Equal("The way to the chat is always shown.\nThe chat opens with a person (human support).\nWelcome: How can we help?", view.modeText.text);
        m_Manager.showOperation(51, "News", "Hello");
        // Showing another page replaces the view, so the view has to be read from the window again
        // after each call.
        Assert.NotSame(view, m_Help.View);
        Assert.Contains("The conversation tab (2147483647) is selected, titled \"News\".", m_Help.View!.modeText.text);
        Click(m_Help.View!.closeButton);
        Assert.Null(m_Help.View);
    }

    [Fact]
    public void Desk_callbacks_from_other_threads_reach_the_scripts_one_a_frame_in_order()
    {
        RunScripts(@"
            AIHelpManager = { got = {} }
            local function note(what) table.insert(AIHelpManager.got, { what, Kestrel.Engine.Time.frameCount }) end
            function AIHelpManager.InitComplete() note('init') end
            function AIHelpManager.OnCallMsgReceive(n) note(n) end
            help = Kestrel.LuaHelper.GetAiHelpManager()
            help:AI_HELP_INIT('app-key', 'kestrel.help.example', 'com.kestrel.slots', 'ios-id')");
        StepUntil(() => Eval("#AIHelpManager.got") is 1.0, "the desk's initialisation");
        Assert.Equal("init", Eval("AIHelpManager.got[1][1]"));
        Vm.DoString("help:StartUnreadMessage()");
        // The first poll is reported even though the count is 0; after that a report needs a
        // change.
        StepUntil(() => Eval("#AIHelpManager.got") is 2.0, "the first polled count");
        Assert.Equal(0.0, Eval("AIHelpManager.got[2][1]"));

        // Both reports are made before any frame runs. The scripts still get 3 and then 5, with
        // frame counts exactly 1 apart, which shows one delivery a frame.
        m_Help.ReportUnread(3);
        m_Help.ReportUnread(5);
        Frame();
        Frame();
        Frame();
        Assert.Equal(3.0, Eval("AIHelpManager.got[3][1]"));
        Assert.Equal(5.0, Eval("AIHelpManager.got[4][1]"));
        Assert.Equal(1.0, Vm.DoString("return AIHelpManager.got[4][2] - AIHelpManager.got[3][2]")[0]);

        // Polling reports changes only; opening the chat reads the messages.
        m_Help.UnreadCount = 4;
        StepUntil(() => Eval("AIHelpManager.got[#AIHelpManager.got][1]") is 4.0, "the polled count 4");
        Vm.DoString("help:showConversation(2, 'hi')");
        StepUntil(() => Eval("AIHelpManager.got[#AIHelpManager.got][1]") is 0.0, "the count 0 after reading");
        // The six entries are init, 0, 3, 5, 4 and 0; repeated polls of an unchanged count add
        // none.
        Assert.Equal(6.0, Eval("#AIHelpManager.got"));
        Assert.DoesNotContain(Lines, l => l.Text.Contains("app-key"));
    }

    [Fact]
    public void The_help_button_opens_the_chat_with_a_person()
    {
        var go = new SceneObject("HelpButton", typeof(RectTransform));
        go.transform.SetParent(ServiceLayer.Instance.transform, false);
        var img = go.AddComponent<Image>();
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(100, 100);
        go.AddComponent<Button>().targetGraphic = img;
        go.AddComponent<CustomerServiceHelper>();
        Click(img);
        // These are the same human support options that chat level 2 gives, here with the welcome
        // text from AppConst.
        Assert.Equal(new SupportChatOptions(SupportIntent.HumanSupport, false, AppConst.aiHelpWelcomeMsg), m_Help.LastShown);
    }
}
