using Skelvorn.Engine;

/// <summary>
/// A loaded full-screen house advert. It shows once: the panel opens over the game, counts down first
/// for a rewarded format, and the player closes it (button, or Enter / gamepad A once closing is allowed).
/// </summary>
public sealed class HouseFullScreenAd(AdFormat format, HouseAdCreative creative, float rewardSeconds) : IFullScreenAd
{
    private enum State { Loaded, Showing, Done, Destroyed }

    private State _state;
    private HouseAdPanel? _panel;
    private Action<Reward>? _onReward;

    public AdFormat Format { get; } = format;
    public HouseAdCreative Creative { get; } = creative;
    public float RewardSeconds { get; } = rewardSeconds;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid { add { } remove { } }

    public bool CanShowAd() => _state == State.Loaded;

    public void Show(Action<Reward>? onReward = null)
    {
        if (_state != State.Loaded)
        {
            OnAdFullScreenContentFailed?.Invoke(new AdError(2, _state == State.Destroyed ? "The ad was destroyed." : "The ad has already been shown."));
            return;
        }
        _state = State.Showing;
        _onReward = onReward;
        _panel = HouseAdPanel.Open(this);
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
    }

    public void Destroy()
    {
        if (_state == State.Showing) ClosePanel();
        _state = State.Destroyed;
    }

    /// <summary>The panel's countdown has run out: the player has earned the reward.</summary>
    internal void Earned() => _onReward?.Invoke(new Reward("coins", 1));

    internal void Clicked()
    {
        OnAdClicked?.Invoke();
        // a store link opens on the store's web page of the settings, as every other store link does
        Skelvorn.Game.Platform.StoreLinks.Open(Creative.ClickUrl);
    }

    internal void Closed()
    {
        if (_state != State.Showing) return;
        ClosePanel();
        _state = State.Done;
        OnAdFullScreenContentClosed?.Invoke();
    }

    private void ClosePanel()
    {
        if (_panel.Exists()) Component.Destroy(_panel.gameObject);
        _panel = null;
    }
}
