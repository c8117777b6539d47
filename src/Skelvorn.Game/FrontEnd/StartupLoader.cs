using Skelvorn.Engine;

/// <summary>
/// The loader scene's move to the menu: after <see cref="menuLevelLoadTime"/> seconds (at the latest
/// <see cref="LatestSeconds"/> after start) it loads <see cref="menuLevelName"/> in the background and shows
/// the load on its bar. A start-up component that owns the timing itself (the configuration component
/// does, with its own 10 s guarantee) calls <see cref="TakeOver"/>; the loader then leaves the move to it
/// and only keeps its bar filling.
/// </summary>
public sealed class StartupLoader : Component
{
    public const float LatestSeconds = 10f;

    public string menuLevelName = FrontEndScenes.MenuScene;
    /// <summary>Seconds before the move to the menu.</summary>
    public float menuLevelLoadTime = 1f;
    /// <summary>Fills towards the move, then with the load's progress.</summary>
    public Image? bar;

    private float _startedAt;
    private SceneLoadOperation? _load;

    /// <summary>Whether another component moves to the menu instead.</summary>
    public bool takenOver { get; private set; }

    /// <summary>Whether the menu load has been asked for.</summary>
    public bool LoadedNextScene { get; private set; }

    /// <summary>Hands the move to the menu to the caller.</summary>
    public void TakeOver()
    {
        takenOver = true;
        CancelInvoke(nameof(AdvanceToMenu));
    }

    /// <summary>The loader of the loaded scenes, for a component that takes the move over.</summary>
    public static StartupLoader? Current => FindObjectOfType<StartupLoader>();

    protected override void Start()
    {
        _startedAt = Time.unscaledTime;
        if (!takenOver) Invoke(nameof(AdvanceToMenu), Mathx.Clamp(menuLevelLoadTime, 0f, LatestSeconds));
    }

    public void AdvanceToMenu()
    {
        if (LoadedNextScene || takenOver) return;
        LoadedNextScene = true;
        _load = SceneManager.LoadSceneAsync(menuLevelName);
    }

    protected override void Update()
    {
        if (bar is null) return;
        float wait = MathF.Max(0.05f, takenOver ? LatestSeconds : menuLevelLoadTime);
        float towards = Mathx.Clamp01((Time.unscaledTime - _startedAt) / wait) * 0.8f;
        float loaded = _load is { } op ? 0.8f + 0.2f * op.progress : 0f;
        bar.fillAmount = MathF.Max(bar.fillAmount, MathF.Max(towards, loaded));
    }
}
