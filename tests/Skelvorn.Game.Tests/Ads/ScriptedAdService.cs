/*
 * Stands in for an ad network so that tests decide when and how each request ends.
 * ScriptedAdService records initialise calls, loads and views without answering them; a test picks
 * a Load and fills or fails it, or calls Loaded or Failed on a ScriptedView. A filled ScriptedAd
 * then raises its events when the test calls Show, Earn, Close and so on. Callbacks run
 * synchronously on the thread that gives the answer.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ads;

/// <summary>
/// An ad network a test scripts: loads wait until the test answers them (fill, error, or no fill), and
/// each advert is shown and closed by the test. Answers may be given from another thread, as a real
/// network's callbacks are.
/// </summary>
internal sealed class ScriptedAdService : IAdService
{
    /// <summary>
    /// Holds one pending request with its callback. Nothing limits it to one answer: each call to
    /// Fill, Fail or NoFill invokes the callback again.
    /// </summary>
    public sealed class Load(AdFormat format, string unitId, Action<IFullScreenAd?, AdError?> answer)
    {
        public AdFormat Format { get; } = format;
        public string UnitId { get; } = unitId;
        public void Fill(ScriptedAd ad) => answer(ad, null);
        /// <summary>
        /// The callback has finished by the time the advert is returned, so the caller may already
        /// have subscribed to its events.
        /// </summary>
        public ScriptedAd Fill() { var ad = new ScriptedAd(Format); answer(ad, null); return ad; }
        public void Fail(string message) => answer(null, new AdError(3, message));
        /// <summary>
        /// Passes neither an advert nor an error, a case that the caller must handle apart from
        /// Fail.
        /// </summary>
        public void NoFill() => answer(null, null);
    }

    public readonly List<Load> Loads = new();
    public readonly List<ScriptedView> Views = new();
    public Action<string>? PendingInitialize;
    /// <summary>
    /// Only held here. Answers arrive on the thread the test uses, whatever the value.
    /// </summary>
    public bool RaiseAdEventsOnUnityMainThread { get; set; }

    public void Initialize(Action<string> onInitialized) => PendingInitialize = onInitialized;

    public void Load_(AdFormat f, string id, Action<IFullScreenAd?, AdError?> cb) => Loads.Add(new Load(f, id, cb));
    /// <summary>
    /// Drops the request object and records the rest, so tests can inspect the format and unit id
    /// but not the request.
    /// </summary>
    void IAdService.Load(AdFormat format, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded) => Load_(format, unitId, onLoaded);

    public IAdView CreateView(AdFormat format, string unitId, AdSize size, AdPosition position)
    {
        var view = new ScriptedView(format, position);
        Views.Add(view);
        return view;
    }

    public void OpenAdInspector(Action<AdError?> onClosed) => onClosed(null);

    /// <summary>
    /// Evaluated while it is enumerated. If an answer makes the game load again during a loop over
    /// the result, the list changes and the enumeration throws, so copy it first in that case.
    /// </summary>
    public IEnumerable<Load> LoadsOf(AdFormat format) => Loads.Where(l => l.Format == format);
}

internal sealed class ScriptedAd(AdFormat format) : IFullScreenAd
{
    public AdFormat Format { get; } = format;
    public int Shows { get; private set; }
    public bool Destroyed { get; private set; }
    private Action<Reward>? _onReward;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>
    /// An advert can be shown once; after that, or once destroyed, it is used up.
    /// </summary>
    public bool CanShowAd() => Shows == 0 && !Destroyed;

    public void Show(Action<Reward>? onReward = null)
    {
        // A refused show is reported through the failure event and returns before Shows or the
        // reward callback changes.
        if (!CanShowAd()) { OnAdFullScreenContentFailed?.Invoke(new AdError(4, "already shown")); return; }
        Shows++;
        // Stored before the opened event, so a handler of that event could already call Earn.
        _onReward = onReward;
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
    }

    /// <summary>
    /// Pays on each call and does nothing before a show that passed a callback. Closing does not
    /// pay, so a test can close an advert unrewarded.
    /// </summary>
    public void Earn() => _onReward?.Invoke(new Reward("coins", 10));
    public void Close() => OnAdFullScreenContentClosed?.Invoke();
    public void Click() => OnAdClicked?.Invoke();
    public void Pay(long micros) => OnAdPaid?.Invoke(new AdValue("USD", micros));
    public void Destroy() => Destroyed = true;
}

internal sealed class ScriptedView(AdFormat format, AdPosition position) : IAdView
{
    public AdFormat Format { get; } = format;
    public AdPosition Position { get; } = position;
    public int LoadCalls { get; private set; }
    public bool Destroyed { get; private set; }
    /// <summary>
    /// Starts false, so a new view counts as visible until Hide is called.
    /// </summary>
    public bool Hidden { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    /// <summary>
    /// The empty accessors accept handlers and discard them, so the events from here down are never
    /// raised by this view.
    /// </summary>
    public event Action? OnAdFullScreenContentOpened { add { } remove { } }
    public event Action? OnAdFullScreenContentClosed { add { } remove { } }
    public event Action? OnAdImpressionRecorded { add { } remove { } }
    public event Action? OnAdClicked { add { } remove { } }
    public event Action<AdValue>? OnAdPaid { add { } remove { } }

    public void LoadAd(AdRequest request) => LoadCalls++;
    public void Loaded() => OnBannerAdLoaded?.Invoke();
    public void Failed(string message) => OnBannerAdLoadFailed?.Invoke(new AdError(3, message));
    public void Show() => Hidden = false;
    public void Hide() => Hidden = true;
    public void Destroy() => Destroyed = true;
}
