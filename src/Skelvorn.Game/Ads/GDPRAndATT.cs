using System.Collections;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>Which consent flow the first scene runs first.</summary>
public enum FirstLoadOption { GDPR = 0, ATT = 1 }

/// <summary>
/// The consent step of the first scene: asks the consent service for the player's consent where a form
/// is required, remembers that the step is done ("GDPRConsent" = 1), then starts advertising. However
/// the step goes, advertising starts at most once a run: 1 s after consent is known, or — without flow
/// control — 3 s after the first frame, whichever comes first.
/// </summary>
/// <remarks>
/// Order: first frame → one frame later stored consent → <see cref="OnGDPRConsentGiven"/>; or update →
/// form (or none) → <see cref="SetGDPRConsent"/> → <see cref="OnGDPRConsentGiven"/> → <see cref="DelayCall"/>
/// → <see cref="InitializeAdvertiser"/>. An update or form error stops the flow where it is.
/// </remarks>
public sealed class GDPRAndATT : Component
{
    public const string TestDeviceIdsKey = "consent.testDevices";

    public bool use_AdsFlowControl;
    public FirstLoadOption firstLoadOption = FirstLoadOption.GDPR;
    public bool isInitializationDone;

    private MainThreadQueue _mainThread = null!;

    protected override void Start()
    {
        _mainThread = MainThreadQueue.Instance;
        if (firstLoadOption == FirstLoadOption.ATT)
            Debug.LogError("Select GDPR option as you are on android (ATT is for IOS only)");
        else
            InitializeGDPR(OnGDPRConsentGiven);
        if (!use_AdsFlowControl) StartCoroutine(DelayCall(3f));
    }

    public bool CheckGDPRConsent() => StoredSettings.GetInt(GameNames.Keys.GdprConsent) == 1;

    public void InitializeGDPR(Action onDone) => StartCoroutine(WaitForGDPRConsent(onDone));

    public IEnumerator WaitForGDPRConsent(Action onDone)
    {
        yield return null;
        // a finished step goes straight on, unless the player's answer has since been taken back
        if (CheckGDPRConsent() && !ConsentInformation.Service.NeedsAnswer(ConsentRequest())) onDone();
        else ShowGDPRConsentPopup();
    }

    public void ShowGDPRConsentPopup() =>
        ConsentInformation.Service.Update(ConsentRequest(), error => _mainThread.Post(() => OnGDPRConsentInfoUpdated(error)));

    private static ConsentRequestParameters ConsentRequest() => new()
    {
        DebugGeography = DebugGeography.EEA,
        TestDeviceHashedIds = TestDeviceIds(),
    };

    public void OnGDPRConsentInfoUpdated(FormError? error)
    {
        if (this.destroyed) return;
        if (error is not null)
        {
            Debug.LogError(error.Message);
            return;
        }
        ConsentInformation.Service.LoadAndShowConsentFormIfRequired(formError => _mainThread.Post(() =>
        {
            if (this.destroyed) return;
            if (formError is not null)
            {
                Debug.LogError(formError.Message);
                return;
            }
            SetGDPRConsent(true);
        }));
    }

    public void SetGDPRConsent(bool consent)
    {
        StoredSettings.SetInt(GameNames.Keys.GdprConsent, consent ? 1 : 0);
        OnGDPRConsentGiven();
    }

    public void OnGDPRConsentGiven()
    {
        Debug.Log("GDPR Consent Provided");
        if (firstLoadOption != FirstLoadOption.GDPR) Debug.Log("Done Consent");
        StartCoroutine(DelayCall(1f));
    }

    public IEnumerator DelayCall(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (isInitializationDone) yield break;
        isInitializationDone = true;
        InitializeAdvertiser();
    }

    public void InitializeAdvertiser()
    {
        Debug.Log("Initializing Advertiser...");
        AD_Wrapper.instance?.InitializeADS();
    }

    // the app-tracking prompt is another platform's
    public void InitializeATT() { }
    public void RequestATTTrackingAuthorization() { }

    /// <summary>The test-device list, a comma-separated setting; the one placeholder entry when unset.</summary>
    private static string[] TestDeviceIds() =>
        StoredSettings.GetString(TestDeviceIdsKey, "TEST-DEVICE-HASHED-ID")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
