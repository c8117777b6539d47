using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The loader scene's move to the menu, on time whatever the network does: <see cref="menuLevelLoadTime"/>
/// seconds after start (never later than <see cref="LatestSeconds"/>) it asks for the menu, through the
/// configuration side's loader when it runs (which shows its loading indicator and loads the menu once,
/// whichever of its own triggers or this one comes first), or else by loading <see cref="menuLevelName"/>
/// in the background itself.
/// </summary>
public sealed class StartupLoader : Component
{
    public const float LatestSeconds = 10f;

    public string menuLevelName = GameNames.Scenes.Menu;
    /// <summary>Seconds before the move; the configuration side's own value wins when it runs.</summary>
    public float menuLevelLoadTime = 1f;

    /// <summary>The background load of the menu, when this loader started it.</summary>
    public SceneLoadOperation? menuLoad { get; private set; }

    protected override void Start()
    {
        if (FindObjectOfType<ImageLoader>() is { } promo)
        {
            menuLevelLoadTime = promo.menuLevelLoadTime;
            menuLevelName = promo.menuLevelName;
        }
        Invoke(nameof(AdvanceToMenu), Mathx.Clamp(menuLevelLoadTime, 0f, LatestSeconds));
    }

    public void AdvanceToMenu()
    {
        if (gameConfigs.LoadedNextScene) return;
        if (FindObjectOfType<ImageLoader>() is { } promo)
        {
            promo.loadmenusomedelay();
            return;
        }
        gameConfigs.LoadedNextScene = true;
        menuLoad = SceneManager.LoadSceneAsync(menuLevelName);
    }
}
