namespace Skelvorn.Measurement;

public enum ProtocolLogLevel { Info, Warning, Error }

/// <summary>Where and how the sender posts: set from the game's settings, never built in.</summary>
public sealed class SenderOptions
{
    /// <summary>
    /// The collector: a host with optional port and base path ("collect.example.net", "127.0.0.1:5080/mp"),
    /// whose scheme the use-https switch chooses, or an absolute http or https address whose scheme holds.
    /// Empty: nothing is sent.
    /// </summary>
    public string Endpoint { get; init; } = "";

    /// <summary>Time-out of one request.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Tries of one batch before its hits are given up.</summary>
    public int MaxAttempts { get; init; } = 5;

    /// <summary>Wait before the first retry; doubled for each further one up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Hits waiting beyond this many are dropped, oldest first, so a long offline run stays small.</summary>
    public int QueueCapacity { get; init; } = 500;

    public string UserAgent { get; init; } = "Skelvorn";
}
