using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>A consent service failure; <see cref="Message"/> is what the log shows.</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public override string ToString() => Message;
}

/// <summary>Where the consent service should pretend the player is, for listed test devices.</summary>
public enum DebugGeography { Disabled, EEA, NotEEA }

/// <summary>What the game sends with a consent information update.</summary>
public sealed class ConsentRequestParameters
{
    public DebugGeography DebugGeography { get; init; }
    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = [];
}

/// <summary>
/// The consent service of the ad network as the consent step speaks to it: update what it knows of the
/// player, then show its form where regulation requires one. Callbacks may come on any thread.
/// </summary>
public interface IConsentService
{
    void Update(ConsentRequestParameters request, Action<FormError?> onUpdated);

    /// <summary>Shows the form when one is required; calls back when it is dismissed, or at once when none is needed.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);

    /// <summary>
    /// Whether a form is required and the service holds no answer of the player's (it was never given, or
    /// the player took it back), so a completed consent step must still ask again.
    /// </summary>
    bool NeedsAnswer(ConsentRequestParameters request) => false;
}

/// <summary>The consent service of this run; the desktop's in-window one unless a test sets another.</summary>
public static class ConsentInformation
{
    private static IConsentService? _service;

    public static IConsentService Service
    {
        get => _service ??= new InWindowConsentService();
        set => _service = value;
    }

    [ResetsRunState]
    public static void Reset() => _service = null;
}
