namespace Skelvorn.Measurement;

/// <summary>The hit types of Measurement Protocol version 1, as the <c>t</c> parameter spells them.</summary>
public enum HitType { PageView, ScreenView, Event, Timing, Exception, Transaction, Item, Social }

public static class HitTypes
{
    public static string WireName(this HitType type) => type switch
    {
        HitType.PageView => "pageview",
        HitType.ScreenView => "screenview",
        HitType.Event => "event",
        HitType.Timing => "timing",
        HitType.Exception => "exception",
        HitType.Transaction => "transaction",
        HitType.Item => "item",
        HitType.Social => "social",
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static bool TryParse(string? wire, out HitType type)
    {
        foreach (var t in Enum.GetValues<HitType>())
            if (t.WireName() == wire) { type = t; return true; }
        type = default;
        return false;
    }
}

/// <summary>Size and count limits the collector enforces; a hit or batch past them is discarded there.</summary>
public static class ProtocolLimits
{
    /// <summary>Bytes of one hit's URL-encoded body.</summary>
    public const int MaxHitBytes = 8 * 1024;
    /// <summary>Bytes of a whole /batch body, hits and line feeds together.</summary>
    public const int MaxBatchBytes = 16 * 1024;
    public const int MaxBatchHits = 20;
    /// <summary>Hits queued longer than this are no longer processed by the collector.</summary>
    public static readonly TimeSpan MaxQueueTime = TimeSpan.FromHours(4);
}
