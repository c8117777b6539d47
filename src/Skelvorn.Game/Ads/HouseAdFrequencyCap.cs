using Skelvorn.Engine;

/// <summary>
/// How often the house network fills an interstitial, as any ad network caps its adverts: never in a
/// player's first <see cref="FreeLevelEnds"/> level ends, and never within "ads.house.minIntervalSeconds"
/// (default 180) of the last full-screen advert of any format. The fill is decided when the advert is
/// loaded, so a fill granted now is shown at the next chance. Rewarded videos, which the player asks for,
/// are never capped (they still count as a full-screen advert seen).
/// </summary>
public static class HouseAdFrequencyCap
{
    public const string MinIntervalKey = "ads.house.minIntervalSeconds";
    public const float DefaultMinIntervalSeconds = 180f;
    /// <summary>Level ends a new player sees without an interstitial.</summary>
    public const int FreeLevelEnds = 3;

    /// <summary>The formats the cap applies to: the ones shown without the player asking.</summary>
    public static bool Applies(AdFormat format) => format == AdFormat.Interstitial;

    /// <param name="levelEnds">The player's level ends so far (<see cref="LevelEndCounter"/>).</param>
    /// <param name="secondsSinceLastFullScreen">Null when no full-screen advert has shown yet.</param>
    public static bool MayFill(int levelEnds, double? secondsSinceLastFullScreen, double minIntervalSeconds) =>
        levelEnds >= FreeLevelEnds && (secondsSinceLastFullScreen is not { } since || since >= minIntervalSeconds);

    /// <summary>The spacing from the settings file; a negative or unreadable value takes the default.</summary>
    public static float MinIntervalSeconds
    {
        get
        {
            if (Runtime.Current is null) return DefaultMinIntervalSeconds;
            float s = StoredSettings.GetFloat(MinIntervalKey, DefaultMinIntervalSeconds);
            return float.IsFinite(s) && s >= 0f ? s : DefaultMinIntervalSeconds;
        }
    }
}

/// <summary>
/// Counts the player's level ends (every result screen that opens, complete or failed) in the stored int
/// "ads.levelEnds", for the house network's frequency cap. Lives on the advertising object.
/// </summary>
public sealed class LevelEndCounter : Component
{
    public const string Key = Skelvorn.Game.GameNames.Keys.LevelEnds;

    private Action<Scene>? _onSceneLoaded;

    public static int levelEnds => Runtime.Current is null ? 0 : StoredSettings.GetInt(Key);

    protected override void Awake()
    {
        _onSceneLoaded = scene =>
        {
            if (scene.name is Skelvorn.Game.GameNames.Scenes.LevelComplete or Skelvorn.Game.GameNames.Scenes.LevelFailed) StoredSettings.SetInt(Key, levelEnds + 1);
        };
        runtime.Scenes.sceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_onSceneLoaded is not null) runtime.Scenes.sceneLoaded -= _onSceneLoaded;
    }
}
