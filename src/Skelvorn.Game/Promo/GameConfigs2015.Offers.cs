/*
 * Runs the install-and-claim cycle for offered games and takes the answers that come back for
 * promo codes, e-mail, referrer, sharing and sign-in. onMenuPageAdEvent fills allgamesData from
 * the applied document, and refreshNewGameData picks one id into currenGame and fetches its
 * picture. downLoadNewGame stores that id under CoinsClaiming, which keeps the offer fixed until
 * cliamNow finds the game installed, empties the key and picks again. The claim lives in
 * StoredSettings, while the offer itself is static state rebuilt from the document. The two
 * reports share Report, which hands its outcome to a callback.
 */
using System.Collections;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game;

public partial class GameConfigs2015
{
    /// <summary>Coins a valid promo code gives, once per installation.</summary>
    public const int PromoCodeCoins = 45000;

    // ---- new-game offers ----

    /// <summary>Prepares the new-game offer when the menu page opens; needs an applied document.</summary>
    public void onMenuPageAdEvent()
    {
        // Without a document the method leaves the previous list and offer as they were.
        if (Doc is not { } doc)
        {
            Debug.LogWarning("onMenuPageAdEvent before any configuration document was applied", this);
            return;
        }
        newGamesPngLocation = doc.First("gameconfigs/gamepngs") is { } pngs ? ConfigDocument.Attr(pngs, "FolderLocation") ?? "" : "";
        var games = doc.All("gameconfigs/newgame");
        allgamesData = new string[games.Count];
        for (int i = 0; i < games.Count; i++)
        {
            string id = ConfigDocument.Attr(games[i], "packageID") ?? "";
            // A slot is blank when its entry has no id or the game is already installed, so
            // positions still match the document: with the second of three installed, the array is
            // id, "", id.
            allgamesData[i] = id.Length > 0 && !gameConfigs.isGameInstalled(id) ? id : "";
        }
        refreshNewGameData();
    }

    /// <summary>Picks the offer: the one being claimed, else the first offered game not taken before; loads its picture.</summary>
    public static void refreshNewGameData()
    {
        // Both are cleared first, so each early return below leaves no offer and no picture, not
        // the previous ones.
        newGamePic = null;
        currenGame = "";
        string claiming = StoredSettings.GetString(GameNames.Keys.CoinsClaiming, "");
        string offer;
        // A pending claim wins over the list, so the player keeps seeing the game they went to
        // install even when the document no longer names it.
        if (claiming.Length > 0)
        {
            offer = claiming;
            if (!TryPngUrl(offer, out var address)) return;
            Debug.Log("--- image load link 111:::" + address);
        }
        else
        {
            string taken = StoredSettings.GetString(GameNames.Keys.NewGames, "");
            offer = allgamesData.FirstOrDefault(id => id.Length > 0 && !taken.Contains(id, StringComparison.Ordinal)) ?? "";
            if (offer.Length == 0) return;
            if (!TryPngUrl(offer, out var address)) return;
            Debug.Log("--- image load link 2222:::" + address);
        }
        currenGame = offer;
        // The download ends later, when another offer may have been picked; comparing currenGame
        // with the captured id drops a picture that arrives for the wrong game. Without a live
        // component the offer stands but has no picture.
        if (mee is { } m && TryPngUrl(offer, out var url))
            m.StartCoroutine(m.LoadPicture(url, img => { if (currenGame == offer) newGamePic = img; }, logError: true));
    }

    /// <summary>
    /// Turns the exception getPngUrl throws for an id of fewer than three dotted parts into a
    /// logged false, so one bad id gives no offer and does not break the caller.
    /// </summary>
    private static bool TryPngUrl(string packageId, out string url)
    {
        try
        {
            url = getPngUrl(packageId);
            return true;
        }
        catch (ConfigDocumentException e)
        {
            Debug.LogWarning(e.Message);
            url = "";
            return false;
        }
    }

    private static string OfferStoreLink(string id) => "market://details?id=" + id + OfferReferrer;

    /// <summary>Starts the install of the offered game.</summary>
    public static void downLoadNewGame()
    {
        if (currenGame.Length == 0) return;
        // The claim is stored before the store opens because cliamNow and trythis read it from the
        // settings, not from currenGame.
        StoredSettings.SetString(GameNames.Keys.CoinsClaiming, currenGame);
        // each offered game once: the list must not grow with every tap
        string taken = StoredSettings.GetString(GameNames.Keys.NewGames, "");
        // Each id is appended behind an underscore: an empty list becomes "_" plus the id, and
        // splitting it gives an empty part and the id. The list keeps refreshNewGameData from
        // offering the game again.
        if (!taken.Split('_').Contains(currenGame, StringComparer.Ordinal)) StoredSettings.SetString(GameNames.Keys.NewGames, taken + "_" + currenGame);
        gameConfigs.mee?.jarToast("Come back and Claim after installed the game");
        StoreLinks.Open(OfferStoreLink(StoredSettings.GetString(GameNames.Keys.CoinsClaiming, "")));
    }

    /// <summary>Claims the offer when its game is installed; true when claimed.</summary>
    public static bool cliamNow()
    {
        // The stored claim replaces whatever offer is current, so a claim made in an earlier run
        // can still be completed.
        currenGame = StoredSettings.GetString(GameNames.Keys.CoinsClaiming, "");
        if (currenGame.Length == 0 || !gameConfigs.isGameInstalled(currenGame))
        {
            gameConfigs.mee?.jarToast("Install Game to claim Lives.");
            // The delay leaves the message up for a second before the store page opens.
            mee?.Invoke(nameof(trythis), 1f);
            return false;
        }
        StoredSettings.SetString(GameNames.Keys.CoinsClaimed, currenGame);
        // The claim is emptied before the notice and the refresh; otherwise refreshNewGameData
        // would choose the same game again, and a subscriber calling back in could claim twice.
        StoredSettings.SetString(GameNames.Keys.CoinsClaiming, "");
        Raise(_claimedSuccess);
        gameConfigs.mee?.jarToast("Congrats! You have earned 2 FREE Lives!");
        currenGame = "";
        refreshNewGameData();
        return true;
    }

    /// <summary>Opens the store page of the game being claimed.</summary>
    public void trythis()
    {
        // The claim is read again because this runs a second after cliamNow scheduled it; with no
        // claim left, nothing opens.
        string id = StoredSettings.GetString(GameNames.Keys.CoinsClaiming, "");
        if (id.Length > 0) StoreLinks.Open(OfferStoreLink(id));
    }

    /// <summary>Opens the publisher's "more games" address.</summary>
    public static void moreGames()
    {
        Debug.Log("mg link : " + gameConfigs.MoreAdClickLink);
        if (gameConfigs.MoreAdClickLink.Length > 0) StoreLinks.Open(gameConfigs.MoreAdClickLink);
    }

    // ---- answers from the plugin and scene objects ----

    public void onPromoCode(string answer)
    {
        Debug.Log("promo applied=" + answer, this);
        // The answer must be exactly "yes". The stored mark, not PromoCodeActivated, makes the
        // code count once, since the flag starts false in each run.
        if (answer != "yes") gameConfigs.mee?.jarToast("Promo Code Invalid..!");
        else if (StoredSettings.GetString(GameNames.Keys.PromoCodeUsed, "").Length == 0)
        {
            StoredSettings.SetString(GameNames.Keys.PromoCodeUsed, "Used");
            gameConfigs.mee?.jarToast("Successfully Promo Code activated..!");
            if (!CoinGift.Grant(PromoCodeCoins)) Debug.LogWarning("The promo code's coins would overflow the wallet; not added.", this);
            StoredSettings.Save();
            PromoCodeActivated = true;
        }
        else gameConfigs.mee?.jarToast("Promo Code already used..!");

        // the tester code lives in the settings file; without one nobody is a tester
        var tester = PublisherSettings.TesterCode;
        // This test stands apart from the chain above, so a tester's answer other than "yes" has
        // already shown the invalid-code message.
        if (tester.Length > 0 && answer == tester) _testerEventIm?.Invoke(true);
    }

    /// <summary>
    /// Reports an e-mail answer; "no" means there is none. Text containing ".xml" is cut at its
    /// first dot, so "player.one.xml" is sent as "player", while text without ".xml" goes out
    /// whole.
    /// </summary>
    public void OnEmail(string email)
    {
        if (email == "no") return;
        int dot = email.IndexOf('.');
        if (email.Contains(".xml", StringComparison.Ordinal) && dot >= 0) email = email[..dot];
        StartCoroutine(Report(PromoCounters.Email(email, gameConfigs.mee?.gameXML_ID ?? 0), PublisherSettings.EmailHostKey, "e-mail report", null));
    }

    /// <summary>
    /// Reports the install referrer until one report succeeds. ReferrerSent holds "no" at first,
    /// then the referrer text while it awaits delivery, then "yes", after which nothing more is
    /// sent. A later call with a shorter referrer resends the stored text.
    /// </summary>
    public void myreferrer(string referrer)
    {
        if (processingRef) return;
        processingRef = true;
        string sent = StoredSettings.GetString(GameNames.Keys.ReferrerSent, "no");
        string toSend;
        if (sent != "yes" && referrer.Length > 2)
        {
            myrefff = referrer;
            StoredSettings.SetString(GameNames.Keys.ReferrerSent, referrer);
            toSend = referrer;
        }
        else if (sent != "yes" && sent.Length >= 4) toSend = sent;
        else return;

        string from = toSend, type = "";
        bool typed = toSend.Contains('_');
        // Only the first underscore splits: "site_banner_2" gives from "site" and type "banner_2".
        // Without an underscore the type is passed as null, not as empty text.
        if (typed)
        {
            int cut = toSend.IndexOf('_');
            from = toSend[..cut];
            type = toSend[(cut + 1)..];
        }
        StartCoroutine(Report(PromoCounters.Download(from, gameConfigs.gamePackageID, typed ? type : null), PublisherSettings.CounterHostKey, "referrer report", ok =>
        {
            // The guard is lifted on success and failure alike, but "yes" is written on success
            // only, so after a failure the stored text is there for another call.
            processingRef = false;
            if (ok) StoredSettings.SetString(GameNames.Keys.ReferrerSent, "yes");
        }));
    }

    /// <summary>
    /// Wraps PromoCounters.Send for both reports: a null error means success, and done, when given,
    /// receives that as true after the outcome is logged.
    /// </summary>
    private IEnumerator Report(string? url, string hostKey, string what, Action<bool>? done) =>
        PromoCounters.Send(url, hostKey, error =>
        {
            if (error is not null) Debug.LogWarning($"The {what} failed: {error}", this);
            else Debug.Log($"The {what} was sent.", this);
            done?.Invoke(error is null);
        });

    public void OnRateClicked(string button)
    {
        if (button == "yes") StoredSettings.SetString(GameNames.Keys.Rated, "true");
    }

    public void OnPopupClicked(string button) => IsFreeCashPopupOpened = false;

    /// <summary>
    /// A null or empty error means the share went through; with an error the stored mark is left
    /// alone.
    /// </summary>
    public void finishedSharingEvent(string? error)
    {
        if (string.IsNullOrEmpty(error)) StoredSettings.SetInt(GameNames.Keys.GPlusShared, 1);
    }

    /// <summary>
    /// Keeps the player's text in the settings and raises the signed-in flag; userSignedOutEvent
    /// undoes all three steps.
    /// </summary>
    public void authenticationSucceededEvent(string player)
    {
        StoredSettings.SetString(GameNames.Keys.PlayServicesSignedIn, player);
        CSignIn = true;
        ShowSignInPicture(1);
    }

    public void userSignedOutEvent()
    {
        StoredSettings.DeleteKey(GameNames.Keys.PlayServicesSignedIn);
        CSignIn = false;
        ShowSignInPicture(0);
    }

    /// <summary>
    /// The button is looked up by name and only in the menu scene; elsewhere the call does nothing.
    /// An index beyond the array gives a null sprite, not an exception.
    /// </summary>
    private void ShowSignInPicture(int which)
    {
        if (SceneManager.activeSceneName != "MenuScene") return;
        if (GameObject.Find("SignIn")?.GetComponent<Image>() is { } image) image.sprite = _GPGSSpr.ElementAtOrDefault(which);
    }

    /// <summary>
    /// Drops both pending requests to show a screen after sign-in; CSignIn is left as it was.
    /// </summary>
    public void HandleauthenticationFailedEvent(string reason)
    {
        Debug.Log("Sign-in failed: " + reason, this);
        ShowLeaderBoardsOnSignIn = false;
        ShowAchievementsOnSignIn = false;
    }

    /// <summary>
    /// Changes the flag alone; the stored player and the button picture stay as they are.
    /// </summary>
    public void PlayerSigned(bool signedIn) => CSignIn = signedIn;

    public void loadSnapshotFailedEvent(string error) => Debug.Log("Load snapshot failed: " + error, this);
    public void saveSnapshotFailedEvent(string error) => Debug.Log("Save snapshot failed: " + error, this);
    public void saveSnapshotSucceededEvent(string error) => Debug.Log("Save snapshot succeeded: " + error, this);

    public void onLevelCompletePageAdEvent() { }
    public void onLevelFailPageAdEvent() { }
    public void onIngamePageEvent() { }
    public void onOthersPageAdEvent() { }
    public void fbdone() { }
}
