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
    // a folder with more waiting than this is read in name order among the first this many listed
    private const int MaxListed = 100_000;

    /// <summary>A message file to deliver once at start-up, as if the game was opened from it (set by the host).</summary>
    public static string? LaunchFile;

    [ResetsRunState]
    internal static void ResetStatics() => LaunchFile = null;

    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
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

    /// <summary>
    /// Delivers the waiting message files (up to <see cref="MaxFilesPerPoll"/>), in name order. A file is
    /// taken only once it reads as a whole message: it is then claimed by renaming it to
    /// <c>NAME.json.claimed</c>, read again from there, deleted and delivered, so a message put in its place
    /// meanwhile stays for the next poll. A file that is not a message, or cannot be read, is set aside as
    /// <c>.bad</c> and the others go on; one that is cut short waits for its writer, up to
    /// <see cref="UnfinishedSeconds"/> without a change.
    /// </summary>
    public void Poll()
    {
        if (_handler is null || string.IsNullOrEmpty(folder)) return;
        List<string> files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = new List<string>();
            // every name, so the order holds however many wait; claimed ones of a game that stopped come first in their place
            foreach (var f in Directory.EnumerateFiles(folder))
            {
                if (!(f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(ClaimedSuffix, StringComparison.Ordinal)) || _stuck.Contains(f)) continue;
                files.Add(f);
                if (files.Count >= MaxListed) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning("Push: cannot list " + folder + ": " + e.Message, this);
            return;
        }
        files.Sort((x, y) => string.CompareOrdinal(Unclaimed(x), Unclaimed(y)));
        int handled = 0, looked = 0;
        foreach (var file in files)
        {
            // files still being written are looked at too, but a poll's reading stays bounded
            if (handled >= MaxFilesPerPoll || ++looked > 4 * MaxFilesPerPoll) break;
            if (Take(file)) handled++;
        }
    }

    private const string ClaimedSuffix = ".json.claimed";

    /// <summary>How long a file that is cut short may go unchanged before it counts as abandoned rather than still being written.</summary>
    public const float UnfinishedSeconds = 60f;

    private static string Unclaimed(string file) => file.EndsWith(ClaimedSuffix, StringComparison.Ordinal) ? file[..^".claimed".Length] : file;

    /// <summary>One file: delivered, set aside, or left for a later poll. True when it was dealt with.</summary>
    private bool Take(string file)
    {
        bool claimed = file.EndsWith(ClaimedSuffix, StringComparison.Ordinal);
        switch (Read(file, out var message, out var error))
        {
            case ReadResult.Gone:
                _waiting.Remove(file);
                return false;
            case ReadResult.Busy:
                // locked, or cut short with its writer perhaps still at it: wait while it changes
                if (!StillUnfinished(file)) return false;
                Reject(file, error);
                return true;
            case ReadResult.Bad:
                Reject(file, error);
                return true;
        }
        _waiting.Remove(file);
        if (!claimed)
        {
            string claim = file + ".claimed";
            try
            {
                File.Move(file, claim, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // gone, or taken meanwhile: whatever is there now is for the next poll
                return false;
            }
            // the name's content may have been replaced between the read and the claim: deliver what was claimed
            if (Read(claim, out message, out error) != ReadResult.Ok)
            {
                Reject(claim, error);
                return true;
            }
            file = claim;
        }
        if (Remove(file)) Deliver(message!, message!.AppInForeground);
        return true;
    }

    // files cut short: when they last changed, by their size and write time
    private readonly Dictionary<string, (long size, DateTime written, float since)> _waiting = new(StringComparer.Ordinal);

    private bool StillUnfinished(string file)
    {
        long size;
        DateTime written;
        try
        {
            var info = new FileInfo(file);
            size = info.Length;
            written = info.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        float now = Time.unscaledTime;
        if (!_waiting.TryGetValue(file, out var seen) || seen.size != size || seen.written != written)
        {
            if (_waiting.Count < MaxListed) _waiting[file] = (size, written, now);
            return false;
        }
        if (now - seen.since < UnfinishedSeconds) return false;
        _waiting.Remove(file);
        return true;
    }

    private void DeliverLaunchFile()
    {
        if (_launchDone || string.IsNullOrEmpty(LaunchFile)) return;
        _launchDone = true;
        if (Read(LaunchFile, out var message, out var error) == ReadResult.Ok) Deliver(message!, isActive: false);
        else Debug.LogError("Push: message file " + LaunchFile + " not delivered: " + (error.Length > 0 ? error : "no such file"), this);
    }

    private void Deliver(PushMessage message, bool isActive)
    {
        try { _handler!(message.Message, message.Data, isActive); }
        catch (Exception e) { Debug.LogError("Push: the message handler failed: " + e.Message, this); }
    }

    private enum ReadResult { Ok, Busy, Bad, Gone }

    private static ReadResult Read(string path, out PushMessage? message, out string error)
    {
        message = null;
        error = "";
        var bytes = SafeFile.ReadAll(path, PushMessage.MaxBytes, out var problem);
        if (bytes is null)
        {
            if (problem is null) return ReadResult.Gone;
            error = problem;
            // not a regular file, or too large: nothing waiting will make it a message
            return problem.StartsWith("it is ", StringComparison.Ordinal) ? ReadResult.Bad : ReadResult.Busy;
        }
        try
        {
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            if (PushMessage.TryParse(text, out var parsed, out error, out bool notJson)) { message = parsed; return ReadResult.Ok; }
            return notJson ? ReadResult.Busy : ReadResult.Bad;
        }
        catch (Exception e)
        {
            error = e.Message;
            return ReadResult.Bad;
        }
    }

    private void Reject(string file, string error)
    {
        _waiting.Remove(file);
        Debug.LogError("Push: message file " + Path.GetFileName(Unclaimed(file)) + " rejected: " + error, this);
        try { File.Move(file, Unclaimed(file) + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Remove(file); }
    }

    private bool Remove(string file)
    {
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
