using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's push messaging. A message is a JSON file dropped into "inbox/" of the data folder
/// (write it under another name and rename it to "*.json", so a half-written file is never read):
/// {"title", "body", "channel_id", "from", "link": texts; "data": {key: text}}, every key optional.
/// While registered, the inbox is read twice a second on the main thread, in file-name order; each
/// message is handed over and its file deleted. A file that is not a message is moved to
/// "inbox/rejected/" with an error naming what is wrong. The registration token is made once and kept
/// in "push_token". <see cref="DependencyStatus"/> (or <c>KESTREL_PUSH_DEPENDENCIES</c>) sets what the
/// dependency check answers, so the failure path can be tried.
/// </summary>
public sealed class LocalPushInbox : IPushMessaging
{
    public const string InboxFolder = "inbox", RejectedFolder = "rejected", TokenFileName = "push_token";
    public const int MaxMessageBytes = 64 * 1024;
    public const float PollSeconds = 0.5f;

    static readonly HashSet<string> s_TextKeys = new(StringComparer.Ordinal) { "title", "body", "channel_id", "from", "link" };

    Action<string>? m_OnToken;
    Action<PushMessage>? m_OnMessage;
    Routine? m_Poll;
    // Files that could not be removed or moved aside: reported once and left alone for this run.
    readonly HashSet<string> m_Stuck = new(StringComparer.Ordinal);

    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus DependencyStatus { get; set; } = StatusFromEnvironment();

    /// <summary>Topics subscribed to so far.</summary>
    public List<string> Topics { get; } = new();

    public static string InboxPath => Path.Combine(Application.persistentDataPath, InboxFolder);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => DependencyStatus);

    public void Register(Action<string> onToken, Action<PushMessage> onMessage)
    {
        m_OnToken = onToken;
        m_OnMessage = onMessage;
        var layer = ServiceLayer.Instance;
        var token = DataFolderValue.GetOrCreate(TokenFileName, () => "local-" + Guid.NewGuid().ToString("N"),
            v => v.StartsWith("local-", StringComparison.Ordinal) && v.Length == 38 && v.Skip(6).All(char.IsAsciiHexDigitLower));
        layer.After(0, () => m_OnToken?.Invoke(token));
        if (m_Poll is null || m_Poll.IsDone) m_Poll = layer.Every(PollSeconds, Poll);
    }

    public void Unregister()
    {
        m_OnToken = null;
        m_OnMessage = null;
        m_Poll?.Stop();
        m_Poll = null;
    }

    public Task SubscribeAsync(string topic)
    {
        if (string.IsNullOrWhiteSpace(topic)) return Task.FromException(new MessagingException(MessagingError.InvalidTopicName, "the topic is empty"));
        Topics.Add(topic);
        return Task.CompletedTask;
    }

    public Task RequestPermissionAsync() => Task.CompletedTask;

    /// <summary>Hands over every message waiting in the inbox, oldest name first.</summary>
    public void Poll()
    {
        var dir = InboxPath;
        string[] files;
        try
        {
            if (!Directory.Exists(dir)) return;
            files = Directory.GetFiles(dir, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"push inbox {dir} could not be read: {e.Message}; check the data folder's permissions");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (m_OnMessage is null) return;
            if (m_Stuck.Contains(file)) continue;
            PushMessage message;
            try { message = Read(file); }
            catch (InvalidDataException e)
            {
                if (!Reject(file, e.Message)) m_Stuck.Add(file);
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Most likely still being written: tried again at the next poll.
                Log.Warning($"push inbox: {file} could not be read yet ({e.Message}); it is tried again");
                continue;
            }
            // Removed before it is handed over, so a message is delivered exactly once.
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_Stuck.Add(file);
                Log.Error($"push inbox: {file} could not be removed ({e.Message}), so it is not delivered; check the inbox's permissions");
                continue;
            }
            m_OnMessage(message);
        }
    }

    /// <summary>Reads one message file; <see cref="InvalidDataException"/> names what is wrong with it.</summary>
    internal static PushMessage Read(string file)
    {
        var info = new FileInfo(file);
        if (info.Length > MaxMessageBytes) throw new InvalidDataException($"it has {info.Length} bytes, more than the {MaxMessageBytes} a message may have");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file)); }
        catch (JsonException e) { throw new InvalidDataException("it is not JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            var texts = new Dictionary<string, string>();
            var data = new Dictionary<string, string>();
            foreach (var p in root.EnumerateObject())
            {
                if (s_TextKeys.Contains(p.Name))
                {
                    if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"{p.Name}\" is not a text");
                    texts[p.Name] = p.Value.GetString()!;
                }
                else if (p.Name == "data")
                {
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"data\" is not an object");
                    foreach (var d in p.Value.EnumerateObject())
                        data[d.Name] = d.Value.ValueKind switch
                        {
                            JsonValueKind.String => d.Value.GetString()!,
                            JsonValueKind.Number => d.Value.GetRawText(),
                            JsonValueKind.True => "true",
                            JsonValueKind.False => "false",
                            _ => throw new InvalidDataException($"data \"{d.Name}\" is not a text, number or flag"),
                        };
                }
                else throw new InvalidDataException($"\"{p.Name}\" is not a key of a push message (title, body, channel_id, from, link, data)");
            }
            return new PushMessage
            {
                Title = texts.GetValueOrDefault("title"),
                Body = texts.GetValueOrDefault("body"),
                ChannelId = texts.GetValueOrDefault("channel_id"),
                From = texts.GetValueOrDefault("from"),
                Link = texts.GetValueOrDefault("link"),
                Data = data,
            };
        }
    }

    static bool Reject(string file, string why)
    {
        var rejected = Path.Combine(Path.GetDirectoryName(file)!, RejectedFolder);
        var target = Path.Combine(rejected, Path.GetFileName(file));
        try
        {
            Directory.CreateDirectory(rejected);
            File.Move(file, target, overwrite: true);
            Log.Error($"push inbox: {Path.GetFileName(file)} is not a push message ({why}); it was moved to {target}. Fix the file and drop it into the inbox again");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"push inbox: {Path.GetFileName(file)} is not a push message ({why}) and could not be moved aside ({e.Message}); delete it");
            return false;
        }
    }

    static DependencyStatus StatusFromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("KESTREL_PUSH_DEPENDENCIES");
        if (string.IsNullOrEmpty(v)) return DependencyStatus.Available;
        if (Enum.TryParse<DependencyStatus>(v, ignoreCase: true, out var s) && Enum.IsDefined(s) && !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return s;
        Log.Error($"KESTREL_PUSH_DEPENDENCIES '{v}' is not a dependency status ({string.Join(", ", Enum.GetNames<DependencyStatus>())}); the dependencies count as available");
        return DependencyStatus.Available;
    }
}
