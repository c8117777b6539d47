using Skelvorn.Engine;
using Skelvorn.Measurement;

/// <summary>
/// The game's Measurement Protocol sender (<see cref="Analytics.gua"/>): a hit is begun, given its
/// fields and sent, or sent in one call as an event or a screen hit. Sending only queues; the hits go
/// out on a background worker (<see cref="MeasurementSender"/>). Call from the main thread.
/// </summary>
public sealed class AnalyticsSender : IDisposable
{
    private readonly MeasurementSender _sender;
    private Hit? _building;

    public AnalyticsSender(SenderOptions options, Logger? log = null)
    {
        _sender = new MeasurementSender(options, log is null ? null : (level, text) => log.Write(level switch
        {
            ProtocolLogLevel.Error => LogLevel.Error,
            ProtocolLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        }, text));
    }

    public MeasurementSender Transport => _sender;

    /// <summary>True when hits can go anywhere: a tracking id and a collector are set.</summary>
    public bool IsActive => _sender.IsActive;

    /// <summary>The player's opt-out: while set, nothing is sent.</summary>
    public bool analyticsDisabled
    {
        get => _sender.analyticsDisabled;
        set => _sender.analyticsDisabled = value;
    }

    public void initialize(string trackingID, string clientID, string appName, string appVersion, bool useHTTPS) =>
        _sender.Initialize(trackingID, clientID, appName, appVersion, useHTTPS);

    /// <summary>Starts a hit; an app view is a screen view in this protocol version.</summary>
    public void beginHit(HitType type) => _building = new Hit(type);

    public void addApplicationVersion(string version) => _building?.Set("av", version);
    public void addScreenResolution(int width, int height) => _building?.Set("sr", $"{width}x{height}");
    public void addViewportSize(int width, int height) => _building?.Set("vp", $"{width}x{height}");
    public void addUserLanguage(string language) => _building?.Set("ul", Clip(language, 20));
    public void addContentDescription(string description) => _building?.Set("cd", description);

    /// <summary>Sends the hit begun last.</summary>
    public void sendHit()
    {
        if (_building is null) return;
        var hit = _building;
        _building = null;
        if (hit.Type == HitType.ScreenView && string.IsNullOrEmpty(hit.Get("cd"))) hit.Set("cd", "(none)");
        _sender.Send(hit);
    }

    /// <summary>An event; a null label or a value of -1 is left out.</summary>
    public void sendEventHit(string category, string action, string? label = null, int value = -1) =>
        _sender.Send(Hit.Event(category, action, label, value));

    /// <summary>Sends a hit made whole elsewhere (an event with custom dimensions, say).</summary>
    public void send(Hit hit) => _sender.Send(hit);

    public void sendAppScreenHit(string screenName) => _sender.Send(Hit.ScreenView(screenName));

    public void sendTimingHit(string category, string variable, long milliseconds, string? label = null) =>
        _sender.Send(Hit.Timing(category, variable, milliseconds, label));

    public void sendExceptionHit(string description, bool fatal) => _sender.Send(Hit.Exception(Clip(description, 150), fatal));

    public void sendPageViewHit(string path, string? title = null) => _sender.Send(Hit.PageView(path, title));

    /// <summary>Waits (bounded) for the queue to drain; for shutting down and tests.</summary>
    public bool Flush(TimeSpan timeout) => _sender.FlushAsync(timeout).GetAwaiter().GetResult();

    private static string Clip(string text, int maxBytes)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        while (text.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(text) > maxBytes) text = text[..^1];
        return text;
    }

    public void Dispose() => _sender.Dispose();
}
