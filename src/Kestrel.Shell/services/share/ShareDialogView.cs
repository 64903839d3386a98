/*
 * Shows the share dialog and turns its outcome into a single call of the caller's handler. Open
 * builds the widgets under the given layer, stores the handler and returns the component. The
 * buttons then call Choose, as does ShareDialog with Cancel when a second share starts; acting on
 * the choice is left to the handler.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The share dialog on screen: the subject, text and link, and the buttons "Copy link", "Save to file" and "Cancel".</summary>
public sealed class ShareDialogView : Component
{
    public enum Choice { CopyLink, SaveToFile, Cancel }

    /// <summary>
    /// Null before Open sets it and again after the first choice, so non-null means an answer is
    /// still owed.
    /// </summary>
    Action<Choice>? m_OnChoice;

    public Button copyLinkButton { get; private set; } = null!;
    public Button saveButton { get; private set; } = null!;
    public Button cancelButton { get; private set; } = null!;

    internal static ShareDialogView Open(ServiceLayer layer, string subject, string text, string url, Action<Choice> onChoice)
    {
        var root = OverlayWidgets.Dimmer(layer.transform, "ShareDialog", OverlayWidgets.Backdrop);
        var sheet = OverlayWidgets.Panel(root.transform, "Sheet", new Vector2(1000, 560), Vector2.Zero, OverlayWidgets.Sheet, layer.panelSprite).transform;
        // Sits on the root, not the sheet, so the Destroy in Choose targets the whole dialog.
        var view = root.sceneObject.AddComponent<ShareDialogView>();
        OverlayWidgets.Label(sheet, "Heading", new Vector2(900, 40), new Vector2(0, 230), "SHARE", 24, OverlayWidgets.Accent, bold: true);
        OverlayWidgets.Label(sheet, "Subject", new Vector2(900, 60), new Vector2(0, 180), subject, 40, OverlayWidgets.Ink, bold: true);
        OverlayWidgets.Label(sheet, "Text", new Vector2(900, 150), new Vector2(0, 70), text, 28, OverlayWidgets.Ink, TextAnchor.UpperCenter);
        OverlayWidgets.Label(sheet, "Link", new Vector2(900, 40), new Vector2(0, -50), url, 24, OverlayWidgets.Accent);
        var rounded = layer.panelSprite;
        // Buttons 280 wide at x -300, 0 and 300 leave gaps of 20.
        view.copyLinkButton = OverlayWidgets.Button(sheet, "CopyLink", new Vector2(280, 84), new Vector2(-300, -190), "Copy link", OverlayWidgets.Accent, rounded, () => view.Choose(Choice.CopyLink));
        view.saveButton = OverlayWidgets.Button(sheet, "SaveToFile", new Vector2(280, 84), new Vector2(0, -190), "Save to file", OverlayWidgets.Positive, rounded, () => view.Choose(Choice.SaveToFile));
        view.cancelButton = OverlayWidgets.Button(sheet, "Cancel", new Vector2(280, 84), new Vector2(300, -190), "Cancel", OverlayWidgets.Neutral, rounded, () => view.Choose(Choice.Cancel));
        view.m_OnChoice = onChoice;
        return view;
    }

    /// <summary>Closes the dialog with the choice (what its buttons do).</summary>
    public void Choose(Choice choice)
    {
        var onChoice = m_OnChoice;
        if (onChoice is null) return;
        // Cleared before the handler runs, so a second click or a nested Choose returns at the
        // null check.
        m_OnChoice = null;
        // Comes before the handler, so an exception there cannot keep the dialog open.
        Destroy(sceneObject);
        onChoice(choice);
    }
}
