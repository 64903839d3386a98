/*
 * Builds a modal purchase sheet over the service layer and reports one Choice to the caller. Open
 * creates the widgets and stores the callback; each button calls Choose, which closes the dialog
 * and then invokes that callback. The callback field doubles as the "still open" flag, so an
 * answer is delivered at most once. The dialog only reports the choice: carrying out its outcome
 * is up to the caller.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The test store's confirm dialog: the product and its price, and four ways for the purchase to end —
/// Confirm (paid), Cancel (the user cancelled), Defer (waits for approval) and Fail (the payment was declined).
/// </summary>
public sealed class TestStoreDialog : Component
{
    public enum Choice { Confirm, Cancel, Defer, Fail }

    /// <summary>
    /// Non-null from the end of Open until the first choice; null means there is nothing left to
    /// answer.
    /// </summary>
    Action<Choice>? m_OnChoice;

    public Text title { get; private set; } = null!;
    public Text price { get; private set; } = null!;
    public Button confirmButton { get; private set; } = null!;
    public Button cancelButton { get; private set; } = null!;
    public Button deferButton { get; private set; } = null!;
    public Button failButton { get; private set; } = null!;

    internal static TestStoreDialog Open(ServiceLayer layer, StoreProduct product, Action<Choice> onChoice)
    {
        var root = OverlayWidgets.Dimmer(layer.transform, "TestStoreDialog", OverlayWidgets.Backdrop);
        var rounded = layer.panelSprite;
        var sheet = OverlayWidgets.Panel(root.transform, "Sheet", new Vector2(980, 600), Vector2.Zero, OverlayWidgets.Sheet, rounded).transform;
        // The component sits on the dimmer's own scene object, so destroying that object in Choose
        // takes the backdrop and the sheet with it.
        var dialog = root.sceneObject.AddComponent<TestStoreDialog>();
        OverlayWidgets.Label(sheet, "Store", new Vector2(880, 40), new Vector2(0, 250), "TEST STORE", 24, OverlayWidgets.Accent, bold: true);
        OverlayWidgets.Label(sheet, "Question", new Vector2(880, 44), new Vector2(0, 195), "Confirm your purchase", 30, OverlayWidgets.Dim);
        dialog.title = OverlayWidgets.Label(sheet, "Title", new Vector2(880, 70), new Vector2(0, 120), product.Title, 50, OverlayWidgets.Ink, bold: true);
        dialog.price = OverlayWidgets.Label(sheet, "Price", new Vector2(880, 80), new Vector2(0, 35), product.Price, 64, OverlayWidgets.Positive, bold: true);
        OverlayWidgets.Label(sheet, "Id", new Vector2(880, 36), new Vector2(0, -30), product.Id, 22, OverlayWidgets.Dim);
        OverlayWidgets.Label(sheet, "Note", new Vector2(880, 40), new Vector2(0, -85), "A test purchase: nothing is charged. Choose how it ends.", 24, OverlayWidgets.Dim);
        var size = new Vector2(200, 84);
        // Button centres are 220 apart and each button is 200 wide, which leaves gaps of 20; the
        // row spans 860 of the sheet's 980. A fifth button needs new sizes or offsets.
        dialog.confirmButton = OverlayWidgets.Button(sheet, "Confirm", size, new Vector2(-330, -200), "Confirm", OverlayWidgets.Positive, rounded, () => dialog.Choose(Choice.Confirm));
        dialog.cancelButton = OverlayWidgets.Button(sheet, "Cancel", size, new Vector2(-110, -200), "Cancel", OverlayWidgets.Neutral, rounded, () => dialog.Choose(Choice.Cancel));
        dialog.deferButton = OverlayWidgets.Button(sheet, "Defer", size, new Vector2(110, -200), "Defer", OverlayWidgets.Accent, rounded, () => dialog.Choose(Choice.Defer));
        dialog.failButton = OverlayWidgets.Button(sheet, "Fail", size, new Vector2(330, -200), "Fail", OverlayWidgets.Negative, rounded, () => dialog.Choose(Choice.Fail));
        dialog.m_OnChoice = onChoice;
        return dialog;
    }

    /// <summary>Closes the dialog with the choice (what its buttons do).</summary>
    public void Choose(Choice choice)
    {
        var onChoice = m_OnChoice;
        if (onChoice is null) return;
        // Cleared before anything else happens, so a second press, or a call to Choose from inside
        // the callback, returns at the check above instead of ending the purchase twice.
        m_OnChoice = null;
        Destroy(sceneObject);
        // Runs last, when this dialog has already given up its state, so the callback may open
        // another one.
        onChoice(choice);
    }
}
