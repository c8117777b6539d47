using Skelvorn.Engine;

/// <summary>
/// The desktop's ad network: the publisher's own adverts drawn in the game window. Full-screen formats
/// are panels over everything with a close button (rewarded formats count down first), banners and
/// medium rectangles are boxes at their screen positions. The cards promote the publisher's games
/// (<see cref="Creatives"/>, fed from the configuration document) or built-in ones.
/// </summary>
/// <remarks>
/// A load fills at once (the controller queues the result onto the next frame), unless the unit id is
/// missing (then it fails as a real network does for a unit it does not know) or the frequency cap says
/// no (<see cref="HouseAdFrequencyCap"/>: then there is no fill).
/// </remarks>
public sealed class HouseAdNetwork : IAdService
{
    /// <summary>Seconds a rewarded format counts down before it grants its reward.</summary>
    public float rewardSeconds = 5f;

    /// <summary>The promotions to show: the configuration document's; the built-in cards when it gives none.</summary>
    public Func<IReadOnlyList<HouseAdCreative>> Creatives { get; set; } = HouseAdCreative.FromPromotions;

    public bool RaiseAdEventsOnUnityMainThread { get; set; }

    /// <summary>Whether the frequency cap decides interstitial fills (tests of the panels turn it off).</summary>
    public bool capped = true;

    /// <summary>Seconds on the game's unscaled clock; the cap measures the spacing of full-screen adverts with it.</summary>
    public Func<double> Clock { get; set; } = static () => Runtime.Current is null ? 0 : Time.unscaledTime;

    private int _next;
    private double? _lastFullScreenAt;

    public void Initialize(Action<string> onInitialized) => onInitialized("house network ready");

    public void Load(AdFormat format, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        if (string.IsNullOrWhiteSpace(unitId))
        {
            onLoaded(null, NoUnit(format));
            return;
        }
        if (capped && HouseAdFrequencyCap.Applies(format) &&
            !HouseAdFrequencyCap.MayFill(LevelEndCounter.levelEnds, _lastFullScreenAt is { } last ? Clock() - last : null, HouseAdFrequencyCap.MinIntervalSeconds))
        {
            onLoaded(null, null);
            return;
        }
        var ad = new HouseFullScreenAd(format, NextCreative(), format is AdFormat.Rewarded or AdFormat.RewardedInterstitial ? rewardSeconds : 0f);
        ad.OnAdFullScreenContentOpened += () => _lastFullScreenAt = Clock();
        onLoaded(ad, null);
    }

    public IAdView CreateView(AdFormat format, string unitId, AdSize size, AdPosition position) =>
        new HouseAdView(format, unitId, size, position, NextCreative, NoUnit(format));

    public void OpenAdInspector(Action<AdError?> onClosed) =>
        onClosed(new AdError(3, "The house ad network has no inspector."));

    private HouseAdCreative NextCreative()
    {
        var list = Creatives();
        if (list.Count == 0) list = HouseAdCreative.BuiltIn;
        return list[_next++ % list.Count];
    }

    private static AdError NoUnit(AdFormat format) => new(1, $"No ad unit id is set for the {format} format.");
}
