using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// The desktop's consent service: the form is a panel in the game window. Whether a form is required
/// follows the setting "consent.region" ("EEA" requires one; anything else does not), or the request's
/// debug geography when this device is on its test list. The player's choice is the service's own,
/// kept under "consent.choice" ("granted" / "denied"); deleting it asks again at the next start, and
/// "Privacy choices" in the settings reopens the form at any time.
/// </summary>
public sealed class InWindowConsentService : IConsentService
{
    public const string RegionKey = "consent.region";
    public const string ChoiceKey = "consent.choice";

    private bool _required;

    public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            onUpdated(new FormError(2, "Error making request: the consent service could not be reached."));
            return;
        }
        _required = Required(request);
        onUpdated(null);
    }

    private static bool Required(ConsentRequestParameters request)
    {
        bool testDevice = request.TestDeviceHashedIds.Contains(SystemInfo.deviceUniqueIdentifier);
        return testDevice && request.DebugGeography != DebugGeography.Disabled
            ? request.DebugGeography == DebugGeography.EEA
            : string.Equals(StoredSettings.GetString(RegionKey), "EEA", StringComparison.OrdinalIgnoreCase);
    }

    public bool NeedsAnswer(ConsentRequestParameters request) => Required(request) && !StoredSettings.HasKey(ChoiceKey);

    /// <summary>The player's stored answer: true granted, false denied, null none yet.</summary>
    public static bool? StoredChoice => StoredSettings.GetString(ChoiceKey) switch
    {
        "granted" => true,
        "denied" => false,
        _ => null,
    };

    /// <summary>Stores the player's answer, and with it that the consent step is done.</summary>
    public static void StoreChoice(bool granted)
    {
        StoredSettings.SetString(ChoiceKey, granted ? "granted" : "denied");
        StoredSettings.SetInt(Skelvorn.Game.GameNames.Keys.GdprConsent, 1);
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        // a choice already made is not asked for again
        if (!_required || StoredSettings.HasKey(ChoiceKey))
        {
            onDismissed(null);
            return;
        }
        ConsentForm.Open(granted =>
        {
            StoredSettings.SetString(ChoiceKey, granted ? "granted" : "denied");
            onDismissed(null);
        });
    }

    /// <summary>
    /// "Privacy choices": the form again, wherever the player is, showing the answer given; a choice is
    /// stored at once, and the back key leaves the answer as it was.
    /// </summary>
    public static ConsentForm Reopen()
    {
        if (ConsentForm.Showing is { } open) return open;
        return ConsentForm.Open(StoreChoice, StoredChoice, cancellable: true);
    }
}

/// <summary>The consent form: a short text and two equal buttons, over everything, until the player picks one.</summary>
public sealed class ConsentForm : Component
{
    public const int SortingOrder = 980;

    private Action<bool>? _chosen;

    public static ConsentForm? Showing => FindObjectOfType<ConsentForm>();

    /// <param name="current">The answer already given, shown on the form; null when there is none.</param>
    /// <param name="cancellable">Whether the back key may close the form without an answer (only when there is one already).</param>
    public static ConsentForm Open(Action<bool> chosen, bool? current = null, bool cancellable = false)
    {
        var canvas = UiFactory.CreateCanvas("Consent Form", SortingOrder);
        canvas.blocksWorldPointer = true;
        DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        UiFactory.CreateStretched("Backdrop", root).gameObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.75f));
        var card = UiFactory.CreateImage("Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 420f), new Color(0.97f, 0.97f, 0.98f));
        UiFactory.CreateText("Title", card.transform, "Skelvorn asks for your consent to use your personal data to:", 26,
            new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(680f, 80f), TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.15f)).fontStyle = FontStyle.Bold;
        UiFactory.CreateText("Body", card.transform,
            "• show personalised adverts\n• measure how adverts perform\n• develop and improve the game\n\n" +
            "Your data is used by the game and the publisher's advertising partners. You can change your choice at any " +
            "time under Settings, Privacy choices.", 20,
            new Vector2(0.5f, 1f), new Vector2(0f, -135f), new Vector2(680f, 170f), TextAnchor.UpperLeft, new Color(0.2f, 0.2f, 0.25f));
        if (current is { } c)
            UiFactory.CreateText("Current choice", card.transform, "Your choice now: " + (c ? "you consent." : "you do not consent."), 20,
                new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(680f, 28f), TextAnchor.MiddleLeft, new Color(0.15f, 0.35f, 0.75f)).fontStyle = FontStyle.Bold;
        var form = canvas.gameObject.AddComponent<ConsentForm>();
        form._chosen = chosen;
        AdUi.Button("Consent", card.transform, new Vector2(0.5f, 0f), new Vector2(170f, 40f), new Vector2(300f, 64f), "Consent",
            () => form.Choose(true), new Color(0.15f, 0.4f, 0.85f));
        AdUi.Button("Do not consent", card.transform, new Vector2(0.5f, 0f), new Vector2(-170f, 40f), new Vector2(300f, 64f), "Do not consent",
            () => form.Choose(false), new Color(0.15f, 0.4f, 0.85f));
        // the form holds the keys until the player has chosen; the back key is no choice, so it goes
        // nowhere else either (not to the exit page or a quit), except to keep an answer already given
        canvas.gameObject.AddComponent<FocusNavigator>(n =>
        {
            if (cancellable && current is not null) n.onBack.AddListener(form.Cancel);
            else n.onBack.AddListener(() => { });
        });
        return form;
    }

    /// <summary>Closes the form without a new answer.</summary>
    public void Cancel()
    {
        _chosen = null;
        Destroy(gameObject);
    }

    /// <summary>The player's answer: closes the form and reports the choice.</summary>
    public void Choose(bool granted)
    {
        var chosen = _chosen;
        _chosen = null;
        Destroy(gameObject);
        chosen?.Invoke(granted);
    }
}
