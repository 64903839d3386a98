using System.Globalization;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's share sheet: a dialog showing what is shared, with three ways out. "Copy link" puts the
/// link (or the text when there is no link) on the clipboard, "Save to file" writes subject, text and
/// link to a new file in "shares/" of the data folder, "Cancel" shares nothing. A second share while the
/// dialog is open ends the first as not shared.
/// </summary>
public sealed class ShareDialog : IShareSheet
{
    public const string TargetClipboard = "clipboard", TargetFile = "file", SharesFolder = "shares";

    /// <summary>The dialog on screen, or null.</summary>
    public ShareDialogView? View { get; private set; }

    /// <summary>The file the last "Save to file" wrote.</summary>
    public string? LastSavedFile { get; private set; }

    public void Share(string subject, string text, string url, Action<ShareResult, string> done)
    {
        subject ??= "";
        text ??= "";
        url ??= "";
        if (EngineObject.IsAlive(View)) View.Choose(ShareDialogView.Choice.Cancel);
        bool answered = false;
        void Answer(ShareResult result, string target)
        {
            if (answered) return;
            answered = true;
            View = null;
            done(result, target);
        }
        View = ShareDialogView.Open(ServiceLayer.Instance, subject, text, url, choice =>
        {
            switch (choice)
            {
                case ShareDialogView.Choice.CopyLink:
                    Clipboard.text = url.Length > 0 ? url : text;
                    Answer(ShareResult.Shared, TargetClipboard);
                    break;
                case ShareDialogView.Choice.SaveToFile:
                    if (Save(subject, text, url)) Answer(ShareResult.Shared, TargetFile);
                    else Answer(ShareResult.Unknown, "");
                    break;
                default:
                    Answer(ShareResult.NotShared, "");
                    break;
            }
        });
    }

    bool Save(string subject, string text, string url)
    {
        var dir = Path.Combine(Application.persistentDataPath, SharesFolder);
        // The name is ours (a time and a counter), never taken from what is shared.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"share-{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"share-{stamp}-{n}.txt");
            File.WriteAllText(path, $"{subject}\n\n{text}\n{url}\n", new UTF8Encoding(false));
            LastSavedFile = path;
            Log.Info("share dialog: saved to " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"share dialog: the share could not be saved in {dir}: {e.Message}; check that the data folder is writable");
            return false;
        }
    }
}
