/*
 * Checks when the consent step starts advertising and what it stores, on top of the headless ad
 * rig. The tests built on Rig use ScriptedConsent, where the test itself calls the update and form
 * callbacks, and Rig notes the game time at which the start message first shows in the log. The
 * later tests use the in-window form instead, steered by the region and choice kept in the
 * settings. Two settings matter throughout: GDPRConsent marks the step as done, and the choice key
 * holds the answer itself.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ads;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the consent
/// and ad services are static.
/// </summary>
[Collection(Cart.GameStatics.Name)]
public sealed class ConsentTests
{
    /// <summary>A consent service a test answers: the update and the form wait for the test's word.</summary>
    private sealed class ScriptedConsent : IConsentService
    {
        /// <summary>
        /// Both stay null until the consent step asks for them, so a test must run frames before it
        /// invokes one. Passing null to a callback means success.
        /// </summary>
        public Action<FormError?>? Update_, Form;
        public ConsentRequestParameters? Request;
        public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated) { Request = request; Update_ = onUpdated; }
        public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed) => Form = onDismissed;
    }

    private sealed class Rig : IDisposable
    {
        public readonly AdRig Ads;
        public readonly ScriptedConsent Consent = new();
        public GDPRAndATT Step = null!;

        /// <summary>
        /// The service is set before AdRig is built, because that constructor loads the scene and
        /// runs a frame, in which the step may already look for it.
        /// </summary>
        public Rig(bool flowControl, ISettingsStore? settings = null, FirstLoadOption option = FirstLoadOption.GDPR)
        {
            ConsentInformation.Service = Consent;
            Ads = new AdRig(settings: settings, more: _ => Step = new GameObject("Consent").AddComponent<GDPRAndATT>(g =>
            {
                g.use_AdsFlowControl = flowControl;
                g.firstLoadOption = option;
            }));
        }

        /// <summary>Seconds of game time since the rig's first frame at which advertising was started, or null.</summary>
        public float? StartedAt { get; private set; }

        /// <summary>
        /// Turns seconds into frames of 1/60 s, so 0.1 s is 6 frames; rounding keeps a product just
        /// under a whole number from losing one. The log is looked at after each frame, which makes
        /// StartedAt exact to a frame, but only for time that passes through this method.
        /// </summary>
        public void RunFor(float seconds)
        {
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                Ads.Frames();
                if (StartedAt is null && Ads.Log.Contains("Initializing Advertiser...")) StartedAt = Ads.Host.Time.time;
            }
        }

        public int Starts => Ads.Log.Count("Initializing Advertiser...");

        public void Dispose() => Ads.Dispose();
    }

    [Fact]
    public void Outside_the_regulated_region_consent_is_stored_and_ads_start_a_second_after_the_answer()
    {
        using var rig = new Rig(flowControl: true);
        rig.RunFor(0.1f);
        Assert.Equal(DebugGeography.EEA, rig.Consent.Request!.DebugGeography);
        Assert.Equal(["TEST-DEVICE-HASHED-ID"], rig.Consent.Request.TestDeviceHashedIds);
        // The form is asked for only after the update has succeeded, hence the short run before
        // Form is invoked.
        rig.Consent.Update_!(null);
        rig.RunFor(0.1f);
        rig.Consent.Form!(null);
        float answeredAt = rig.Ads.Host.Time.time;
        rig.RunFor(2f);
        Assert.Equal(1, StoredSettings.GetInt("GDPRConsent"));
        Assert.True(rig.Ads.Log.Contains("GDPR Consent Provided"));
        Assert.Equal(1, rig.Starts);
        // The wait is measured from the answer, not from the start of the scene. The range leaves
        // room for a few frames around one second.
        Assert.InRange(rig.StartedAt!.Value - answeredAt, 0.95f, 1.1f);
    }

    [Fact]
    public void A_form_held_open_does_not_hold_up_the_ads_without_flow_control_and_its_close_starts_nothing_twice()
    {
        using var rig = new Rig(flowControl: false);
        rig.RunFor(0.1f);
        // The update is answered but the form is left open. Ads must then start from the
        // three-second fallback, and running to 10 s in all would reveal a second start.
        rig.Consent.Update_!(null);
        rig.RunFor(9.9f);
        Assert.Equal(1, rig.Starts);
        Assert.InRange(rig.StartedAt!.Value, 2.95f, 3.1f);

        // A late answer is still stored. The 2 s that follow outlast the one-second wait after an
        // answer, so a second start would be counted.
        rig.Consent.Form!(null);
        rig.RunFor(2f);
        Assert.Equal(1, StoredSettings.GetInt("GDPRConsent"));
        Assert.Equal(1, rig.Starts);
    }

    /// <summary>
    /// With flow control no fallback exists, so a failed update means no ads. Without it the timer
    /// starts them once, and the 5 s run goes well past its three seconds.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void An_unreachable_consent_service_stops_the_flow_and_only_the_fallback_starts_ads(bool flowControl, int starts)
    {
        using var rig = new Rig(flowControl);
        rig.RunFor(0.1f);
        rig.Consent.Update_!(new FormError(2, "Error making request."));
        rig.RunFor(5f);
        Assert.True(rig.Ads.Log.Contains("Error making request.", LogLevel.Error));
        // A failure does not mark the step as done, so a later launch is not taken for one that
        // has already asked.
        Assert.False(StoredSettings.HasKey("GDPRConsent"));
        Assert.Equal(starts, rig.Starts);
    }

    [Fact]
    public void A_second_launch_skips_the_form_and_starts_ads_about_a_second_after_the_first_frame()
    {
        // A store that already holds GDPRConsent plays the earlier launch. The null request shows
        // that the service is not even contacted.
        var store = new MemorySettingsStore();
        store.SetInt("GDPRConsent", 1);
        using var rig = new Rig(flowControl: true, store);
        rig.RunFor(2f);
        Assert.Null(rig.Consent.Request);
        Assert.Equal(1, rig.Starts);
        Assert.InRange(rig.StartedAt!.Value, 0.95f, 1.15f);
        // The scripted network leaves the start call pending until a test answers it, so either
        // state proves that the logged start reached the network.
        Assert.True(rig.Ads.Policy.adsInitialized || rig.Ads.Network.PendingInitialize is not null);
    }

    [Fact]
    public void Choosing_the_tracking_prompt_on_this_platform_is_a_configuration_error_and_ads_still_start_at_three_seconds()
    {
        // The wrong option asks for no consent at all, so the start at three seconds can come only
        // from the fallback.
        using var rig = new Rig(flowControl: false, option: FirstLoadOption.ATT);
        rig.RunFor(4f);
        Assert.True(rig.Ads.Log.Contains("Select GDPR option as you are on android (ATT is for IOS only)", LogLevel.Error));
        Assert.Null(rig.Consent.Request);
        Assert.InRange(rig.StartedAt!.Value, 2.95f, 3.1f);
    }

    [Theory]
    [InlineData("EEA", true)]
    [InlineData("", false)]
    public void The_in_window_form_shows_where_the_region_setting_requires_it_and_stores_the_choice(string region, bool form)
    {
        // Puts the default service in place, so that the step reaches the in-window form and not a
        // scripted one.
        ConsentInformation.Reset();
        using var rig = new AdRig(more: _ => new GameObject("Consent").AddComponent<GDPRAndATT>(g => g.use_AdsFlowControl = true));
        // Written after the rig's first frame and still obeyed, so the region is read later than
        // that frame. It has to be set before the five frames below.
        StoredSettings.SetString(InWindowConsentService.RegionKey, region);
        rig.Frames(5);
        Assert.Equal(form, ConsentForm.Showing is not null);
        if (form)
        {
            Assert.False(StoredSettings.HasKey("GDPRConsent"));
            // A refusal is also an answer: it is stored as denied under the choice key, while
            // GDPRConsent still becomes 1.
            ConsentForm.Showing!.Choose(false);
            rig.Frames(2);
            Assert.Equal("denied", StoredSettings.GetString(InWindowConsentService.ChoiceKey));
        }
        // the step is done whatever the choice
        Assert.Equal(1, StoredSettings.GetInt("GDPRConsent"));
        Assert.Null(ConsentForm.Showing);
    }

    [Fact]
    public void Deleting_the_stored_choice_brings_the_form_back_at_the_next_start_though_the_step_was_done()
    {
        ConsentInformation.Reset();
        var store = new MemorySettingsStore();
        // This is the state after the choice was deleted: the step is marked as done and the
        // region requires an answer, but no choice is stored.
        store.SetInt("GDPRConsent", 1);
        store.SetString(InWindowConsentService.RegionKey, "EEA");
        using var rig = new AdRig(settings: store, more: _ => new GameObject("Consent").AddComponent<GDPRAndATT>(g => g.use_AdsFlowControl = true));
        rig.Frames(5);
        var form = ConsentForm.Showing;
        Assert.NotNull(form);
        // The line about the present choice belongs to a form opened with an answer already
        // stored, and here there is none.
        Assert.DoesNotContain(Component.FindObjectsOfType<Text>(), t => t.text.Contains("Your choice now", StringComparison.Ordinal));

        // the back key is no answer, and goes nowhere else while the form waits for one
        rig.Keys.Tap(Key.Escape);
        rig.Frames(2);
        Assert.Same(form, ConsentForm.Showing);
        Assert.Equal(0, rig.Device.QuitCount);

        form!.Choose(true);
        // 70 frames are about 1.17 s, just past the one-second wait between the answer and the
        // start of ads.
        rig.Frames(70);
        Assert.Equal("granted", store.GetString(InWindowConsentService.ChoiceKey));
        Assert.Equal(1, rig.Log.Count("Initializing Advertiser..."));
    }

    [Fact]
    public void With_a_choice_stored_a_later_start_asks_nothing()
    {
        ConsentInformation.Reset();
        var store = new MemorySettingsStore();
        store.SetInt("GDPRConsent", 1);
        store.SetString(InWindowConsentService.RegionKey, "EEA");
        // A refusal counts as a stored answer, so no form appears and ads still start within the
        // 80 frames, about 1.33 s.
        store.SetString(InWindowConsentService.ChoiceKey, "denied");
        using var rig = new AdRig(settings: store, more: _ => new GameObject("Consent").AddComponent<GDPRAndATT>(g => g.use_AdsFlowControl = true));
        rig.Frames(80);
        Assert.Null(ConsentForm.Showing);
        Assert.Equal(1, rig.Log.Count("Initializing Advertiser..."));
    }

    [Fact]
    public void Privacy_choices_in_the_settings_reopens_the_form_with_the_answer_given_and_stores_a_new_one()
    {
        using var rig = new Skelvorn.Game.Tests.Motion.MenuRig().WithGameScenes();
        // Stored before the settings screen opens, so that the form has an earlier answer to show.
        rig.Settings.SetString(InWindowConsentService.ChoiceKey, "granted");
        rig.Open("Settings");
        var button = GameObject.Find("Privacy choices")!.GetComponentInChildren<Button>()!;
        button.onClick.Invoke();
        rig.Frames(2);
        Assert.NotNull(ConsentForm.Showing);
        Assert.Contains(Component.FindObjectsOfType<Text>(), t => t.text.Contains("Your choice now: you consent.", StringComparison.Ordinal));

        // the back key keeps the answer given and the settings screen stays
        rig.Keys.Tap(Key.Escape);
        rig.Frames(3);
        Assert.Null(ConsentForm.Showing);
        Assert.Equal(("Settings", "granted"), (rig.ActiveScene, rig.Settings.GetString(InWindowConsentService.ChoiceKey)));

        // Opens the form a second time, which also shows that leaving it with the back key does
        // not block the button.
        button.onClick.Invoke();
        rig.Frames(2);
        ConsentForm.Showing!.Choose(false);
        rig.Frames(2);
        Assert.Equal("denied", rig.Settings.GetString(InWindowConsentService.ChoiceKey));
        Assert.Equal(1, rig.Settings.GetInt("GDPRConsent"));
    }
}
