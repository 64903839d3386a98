/*
 * Builds a modal help sheet on the service layer and turns chat, FAQ and operation options into
 * sentences such a sheet can show. Open creates the widgets, keeps the caller's callback and
 * returns the component; Close, which the button also runs, destroys the window and then calls
 * back. The Describe overloads touch no window state and nest: operation and FAQ options can
 * append the chat's lines to their own.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The help window on screen: a title, the lines that say how the desk was opened, who is signed in, and a close button.</summary>
public sealed class HelpWindowView : Component
{
    Action? m_OnClose;
    bool m_Closed;

    public Text title { get; private set; } = null!;

    /// <summary>The lines describing the mode, one per line.</summary>
    public Text modeText { get; private set; } = null!;

    public Button closeButton { get; private set; } = null!;

    internal static HelpWindowView Open(ServiceLayer layer, string heading, IReadOnlyList<string> lines, string signedIn, Action onClose)
    {
        var root = OverlayWidgets.Dimmer(layer.transform, "HelpWindow", OverlayWidgets.Backdrop);
        var sheet = OverlayWidgets.Panel(root.transform, "Sheet", new Vector2(1100, 600), Vector2.Zero, OverlayWidgets.Sheet, layer.panelSprite).transform;
        // The component sits on the dimmer's object, the root of the window, so destroying that
        // one object in Close takes the sheet and its labels along.
        var view = root.sceneObject.AddComponent<HelpWindowView>();
        OverlayWidgets.Label(sheet, "Desk", new Vector2(1000, 40), new Vector2(0, 250), "CUSTOMER SERVICE", 24, OverlayWidgets.Accent, bold: true);
        view.title = OverlayWidgets.Label(sheet, "Title", new Vector2(1000, 70), new Vector2(0, 195), heading, 48, OverlayWidgets.Ink, bold: true);
        view.modeText = OverlayWidgets.Label(sheet, "Mode", new Vector2(960, 240), new Vector2(0, 25), string.Join("\n", lines), 30, OverlayWidgets.Ink, TextAnchor.UpperLeft);
        view.modeText.lineSpacing = 1.25f;
        OverlayWidgets.Label(sheet, "User", new Vector2(960, 40), new Vector2(0, -150), signedIn, 24, OverlayWidgets.Dim, TextAnchor.MiddleLeft);
        view.closeButton = OverlayWidgets.Button(sheet, "Close", new Vector2(300, 84), new Vector2(0, -230), "Close", OverlayWidgets.Accent, layer.panelSprite, view.Close);
        view.m_OnClose = onClose;
        return view;
    }

    public void Close()
    {
        // A repeated call, such as a click after code has closed the window, ends here, so the
        // callback runs at most once.
        if (m_Closed) return;
        m_Closed = true;
        Destroy(sceneObject);
        m_OnClose?.Invoke();
    }

    public static IReadOnlyList<string> Describe(SupportChatOptions chat)
    {
        var lines = new List<string>
        {
            chat.Intent == SupportIntent.HumanSupport ? "The chat opens with a person (human support)." : "The chat opens with the answer bot.",
        };
        // HumanSupport skips this line, because the flag only concerns the bot page.
        if (chat.Intent == SupportIntent.BotSupport)
            lines.Add(chat.AlwaysShowHumanSupportButtonInBotPage ? "The bot page always offers a person." : "The bot offers a person only when it cannot help.");
        if (chat.WelcomeMessage.Length > 0) lines.Add("Welcome: " + chat.WelcomeMessage);
        return lines;
    }

    public static IReadOnlyList<string> Describe(FaqOptions faq)
    {
        var lines = new List<string>
        {
            faq.ShowChatEntry == ChatEntryMoment.Always ? "The way to the chat is always shown." : "The way to the chat is shown after an answer is marked unhelpful.",
        };
        // The chat's lines follow only for Always; any other moment yields a single line.
        if (faq.ShowChatEntry == ChatEntryMoment.Always) lines.AddRange(Describe(faq.Chat));
        return lines;
    }

    public static IReadOnlyList<string> Describe(OperationOptions operation)
    {
        // ConversationTab is int.MaxValue, so a SelectIndex of 2 returns just "Tab 2 is selected."
        // and leaves out the title and chat.
        if (operation.SelectIndex != OperationOptions.ConversationTab) return new[] { $"Tab {operation.SelectIndex} is selected." };
        var lines = new List<string> { $"The conversation tab ({operation.SelectIndex}) is selected, titled \"{operation.ConversationTitle}\"." };
        lines.AddRange(Describe(operation.Chat));
        return lines;
    }
}
