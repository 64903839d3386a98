namespace Kestrel;

/// <summary>
/// The system share sheet as <see cref="ShareManager"/> uses it: it offers the subject, text and link,
/// and reports once, on the main thread, how the share ended and the target chosen (empty when the
/// platform does not tell). The desktop uses <see cref="ShareDialog"/>.
/// </summary>
public interface IShareSheet
{
    void Share(string subject, string text, string url, Action<ShareResult, string> done);
}
