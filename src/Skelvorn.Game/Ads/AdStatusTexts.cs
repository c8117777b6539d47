/// <summary>The fixed log texts of one advert format's events.</summary>
public sealed record AdStatusTexts(string LoadError, string? LoadEmpty, string Loaded, string Opened, string Closed,
    string Impression, string Click, string ShowError, string Paid)
{
    /// <summary>
    /// Arguments are positional and nearly all plain strings, so two swapped texts would still
    /// compile and only show up as wrong log lines; keep the order of the record's parameters. The
    /// two error texts end in a colon and a space, ready for an error message to follow.
    /// </summary>
    public static readonly AdStatusTexts Interstitial = new(
        "Interstitial ad failed to load with error: ", "Interstitial ad failed to load.", "Interstitial ad loaded.",
        "Interstitial ad opening.", "Interstitial ad closed.", "Interstitial ad recorded an impression.",
        "Interstitial ad recorded a click.", "Interstitial ad failed to show with error: ", "Interstitial ad received a paid event.");

    /// <summary>
    /// The second text fits a load whose callback brings neither an advert nor an error (no fill),
    /// so there is no message to append and it ends as a full sentence.
    /// </summary>
    public static readonly AdStatusTexts Rewarded = new(
        "Rewarded ad failed to load with error: ", "Rewarded ad failed to load.", "Rewarded ad loaded.",
        "Rewarded ad opening.", "Rewarded ad closed.", "Rewarded ad recorded an impression.",
        "Rewarded ad recorded a click.", "Rewarded ad failed to show with error: ", "Rewarded ad received a paid event.");

    public static readonly AdStatusTexts RewardedInterstitial = new(
        "Rewarded interstitial ad failed to load with error: ", "Rewarded interstitial ad failed to load.", "Rewarded interstitial ad loaded.",
        "Rewarded interstitial ad opening.", "Rewarded interstitial ad closed.", "Rewarded interstitial ad recorded an impression.",
        "Rewarded interstitial ad recorded a click.", "Rewarded interstitial ad failed to show with error: ", "Rewarded interstitial ad received a paid event.");

    /// <summary>
    /// The wording departs from the other formats in the loaded and opened texts, so these lines
    /// can't be built from a format name and a shared pattern.
    /// </summary>
    public static readonly AdStatusTexts AppOpen = new(
        "App open ad failed to load with error: ", "App open ad failed to load.", "App Open ad loaded. Please background the app and return.",
        "App open ad opened.", "App open ad closed.", "App open ad recorded an impression.",
        "App open ad recorded a click.", "App open ad failed to show with error: ", "App open ad received a paid event.");

    /// <summary>
    /// LoadEmpty is null because a view reports a failed load only through OnBannerAdLoadFailed,
    /// which carries an AdError; IAdView also has no failed-to-show event.
    /// </summary>
    public static readonly AdStatusTexts Banner = new(
        "Banner ad failed to load with error: ", null, "Banner ad loaded.", "Banner ad opening.", "Banner ad closed.",
        "Banner ad recorded an impression.", "Banner ad recorded a click.", "", "Banner ad received a paid event.");

    /// <summary>
    /// As a view like the banner, this has no text for an empty load, so code reading LoadEmpty
    /// must allow for null.
    /// </summary>
    public static readonly AdStatusTexts Mrec = new(
        "MREC ad failed to load with error: ", null, "MREC ad loaded.", "MREC ad opening.", "MREC ad closed.",
        "MREC ad recorded an impression.", "MREC ad recorded a click.", "", "MREC ad received a paid event.");

    /// <summary>
    /// Returns the shared instance, not a new one. Mrec has no arm of its own and falls to the
    /// default, as would a format added to the enum later: without its own arm it would log MREC
    /// texts with no error.
    /// </summary>
    public static AdStatusTexts For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        AdFormat.RewardedInterstitial => RewardedInterstitial,
        AdFormat.AppOpen => AppOpen,
        AdFormat.Banner => Banner,
        _ => Mrec,
    };
}
