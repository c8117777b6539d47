using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The desktop's push service: messages come from files instead of a push network. A folder (a
/// setting) is polled once a second for "*.json" message files (<see cref="PushMessage"/>); each is
/// handed to the handler and deleted, a bad one renamed to ".bad" with a log line. A file named on
/// the command line (<c>--push FILE</c>) is delivered once at start as a message the player opened.
/// Files are read only when they are regular files of at most 64 KB, at most eight a poll.
/// </summary>
public sealed class LocalPushService : Component, IPushService
{
    public const float PollSeconds = 1f;
    public const int MaxFilesPerPoll = 8;
    private const int MaxListed = 256;
    private const int MaxTries = 5;

    /// <summary>A message file to deliver once at start-up, as if the game was opened from it (set by the host).</summary>
    public static string? LaunchFile;

    [ResetsRunState]
    internal static void ResetStatics() => LaunchFile = null;

    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _tries = new(StringComparer.Ordinal);
    // files that could not be removed: never read again, so no gift is granted twice
    private readonly HashSet<string> _stuck = new(StringComparer.Ordinal);
    private PushNotificationHandler? _handler;
    private float _nextPoll;
    private bool _launchDone;

    /// <summary>The watched folder; empty watches none.</summary>
    public string folder = "";

    public IReadOnlyDictionary<string, string> Tags => _tags;
    public bool VibrateOn { get; private set; } = true;
    public bool InAppAlertOn { get; private set; } = true;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(PushNotificator.service, this)) PushNotificator.service = null;
    }

    public void Init(string appId, string senderId, PushNotificationHandler handler)
    {
        _handler = handler;
        Debug.Log(string.IsNullOrEmpty(folder)
            ? "Push: local message source ready (no folder watched)."
            : "Push: local message source ready, watching " + folder, this);
        if (string.IsNullOrEmpty(appId)) Debug.Log("Push: no push application id is set; only local messages arrive.", this);
        DeliverLaunchFile();
    }

    public void EnableVibrate(bool on) => VibrateOn = on;
    public void EnableInAppAlert(bool on) => InAppAlertOn = on;

    public void SendTag(string key, string value)
    {
        _tags[key] = value;
        Debug.Log("Push tag " + key + " = " + value, this);
    }

    protected override void Update()
    {
        if (_handler is null || string.IsNullOrEmpty(folder)) return;
        if (Time.unscaledTime < _nextPoll) return;
        _nextPoll = Time.unscaledTime + PollSeconds;
        Poll();
    }

    /// <summary>Delivers the waiting message files (up to <see cref="MaxFilesPerPoll"/>), oldest name first.</summary>
    public void Poll()
    {
        if (_handler is null || string.IsNullOrEmpty(folder)) return;
        List<string> files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.EnumerateFiles(folder, "*.json").Where(f => !_stuck.Contains(f)).Take(MaxListed).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning("Push: cannot list " + folder + ": " + e.Message, this);
            return;
        }
        files.Sort(StringComparer.Ordinal);
        foreach (var file in files.Take(MaxFilesPerPoll))
        {
            switch (Read(file, out var message, out var error))
            {
                case ReadResult.Ok:
                    if (Remove(file)) Deliver(message!, message!.AppInForeground);
                    break;
                case ReadResult.Busy:
                    // still being written, or locked: try again next poll, a few times
                    _tries[file] = _tries.GetValueOrDefault(file) + 1;
                    if (_tries[file] >= MaxTries) Reject(file, error);
                    break;
                default:
                    Reject(file, error);
                    break;
            }
        }
    }

    private void DeliverLaunchFile()
    {
        if (_launchDone || string.IsNullOrEmpty(LaunchFile)) return;
        _launchDone = true;
        if (Read(LaunchFile, out var message, out var error) == ReadResult.Ok) Deliver(message!, isActive: false);
        else Debug.LogError("Push: message file " + LaunchFile + " not delivered: " + error, this);
    }

    private void Deliver(PushMessage message, bool isActive)
    {
        try { _handler!(message.Message, message.Data, isActive); }
        catch (Exception e) { Debug.LogError("Push: the message handler failed: " + e.Message, this); }
    }

    private enum ReadResult { Ok, Busy, Bad }

    private static ReadResult Read(string path, out PushMessage? message, out string error)
    {
        message = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no such file"; return ReadResult.Bad; }
            if (info.LinkTarget is not null || (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
            {
                error = "not a regular file";
                return ReadResult.Bad;
            }
            if (info.Length > PushMessage.MaxBytes) { error = $"larger than {PushMessage.MaxBytes} bytes"; return ReadResult.Bad; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[PushMessage.MaxBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > PushMessage.MaxBytes) { error = $"larger than {PushMessage.MaxBytes} bytes"; return ReadResult.Bad; }
            string text = System.Text.Encoding.UTF8.GetString(buffer, 0, n);
            if (PushMessage.TryParse(text, out var parsed, out error, out bool notJson)) { message = parsed; return ReadResult.Ok; }
            // a young file cut short is most likely still being written
            bool young = DateTime.UtcNow - info.LastWriteTimeUtc < TimeSpan.FromSeconds(2);
            return notJson && young ? ReadResult.Busy : ReadResult.Bad;
        }
        catch (IOException e) { error = e.Message; return ReadResult.Busy; }
        catch (UnauthorizedAccessException e) { error = e.Message; return ReadResult.Bad; }
    }

    private void Reject(string file, string error)
    {
        _tries.Remove(file);
        Debug.LogError("Push: message file " + Path.GetFileName(file) + " rejected: " + error, this);
        try { File.Move(file, file + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Remove(file); }
    }

    private bool Remove(string file)
    {
        _tries.Remove(file);
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Push: could not remove " + Path.GetFileName(file) + ", so it is not delivered: " + e.Message, this);
            if (_stuck.Count < MaxListed) _stuck.Add(file);
            return false;
        }
    }
}
