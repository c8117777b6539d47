/*
 * Turns the text of a configuration document into the component's fields, the shared static values
 * and a few stored settings. StartUp passes in the primary document, Backup the second one and
 * forlocalXML the built-in copy; when the primary apply returns false, StartUp ends before it
 * hands the ids to the plugin. The steps run in a fixed order because later ones use earlier
 * results: the menu advert choice of step 2 decides steps 6 and 10. checkpages turns page letters
 * into entries of the shared action lists.
 */
using Skelvorn.Engine;
using Skelvorn.Game;

public partial class gameConfigs
{
    /// <summary>
    /// Parses <paramref name="text"/> and applies it step by step. A missing required part or a number
    /// that does not read stops the apply there: what earlier steps applied stays. False when it stopped.
    /// </summary>
    public bool xmlparseNSetData(string text)
    {
        int step = 1;
        try
        {
            var doc = ConfigDocument.Parse(text);
            xmlDoc = doc;
            // Orientation picks img1 and mg1 for portrait, img2 and mg2 otherwise; with no loader
            // in the scene, landscape is assumed.
            bool portrait = ImageLoader.mee?.isPortraitGame ?? FindObjectOfType<ImageLoader>(includeInactive: true)?.isPortraitGame ?? false;

            step = 2;
            var mpad = doc.Require("gameconfigs/mpad");
            // The attribute is read before testingBuild is looked at, so a missing need stops even
            // a testing build.
            if (ConfigDocument.RequireAttr(mpad, "need") == "true" || testingBuild)
            {
                menuAdImgPath = ConfigDocument.Attr(mpad, portrait ? "img1" : "img2") ?? "";
                needMenuAd = true;
                menuAdClickLink = ConfigDocument.Attr(mpad, "linkto") ?? "";
                Debug.Log("menu link to " + menuAdClickLink, this);
            }

            step = 3;
            ExitPageURL = ConfigDocument.RequireAttr(doc.Require(portrait ? "gameconfigs/mg1" : "gameconfigs/mg2"), "exitlinkto");

            step = 4;
            var own = doc.Require("gameconfigs/g" + gameXML_ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // With st="x_12_3r", x goes to the loader, 12 puts the chart action on the menu and
            // in-game lists, and 3r puts the admob action on the level-complete list and turns
            // rotation on.
            var fields = ConfigDocument.RequireAttr(own, "st").Split('_');
            if (fields.Length < 3) throw new ConfigDocumentException($"st of {own.Name} has {fields.Length} field(s), not 3");

            step = 5;
            if (ConfigDocument.Attr(own, "adtoaddelay") is { Length: > 0 } delay)
            {
                // Caught here so that an unreadable delay is only logged: AdmobTimer keeps its
                // value and the later steps still run.
                try { AdmobTimer = ConfigDocument.ParseInt(delay, "adtoaddelay"); }
                catch (ConfigDocumentException e) { Debug.LogError(e.Message, this); }
            }

            step = 6;
            if (needMenuAd || testingBuild)
                (ImageLoader.mee ?? FindObjectOfType<ImageLoader>())?.loadImageForMenuAd(fields[0], menuAdImgPath);

            step = 7;
            if (fields[1] != "0") checkpages(fields[1], ACTION_Chart);
            else if (testingBuild) checkpages("1", ACTION_Chart);

            step = 8;
            checkpages(fields[2], ACTION_Admob);

            step = 9;
            if (!StoredSettings.HasKey(GameNames.Keys.Rated)) StoredSettings.SetString(GameNames.Keys.Rated, "false");
            if (!StoredSettings.HasKey(GameNames.Keys.RatedWithCoins)) StoredSettings.SetString(GameNames.Keys.RatedWithCoins, "false");

            step = 10;
            // A stop before this step schedules no menu load, and neither does a menu advert;
            // ForceMenuAfter is then the fallback that still leaves the loader.
            if (!needMenuAd) Invoke(nameof(loadmenusomedelay), ImageLoader.mee?.menuLevelLoadTime ?? 1);

            step = 11;
            var skip = doc.Require("gameconfigs/skip");
            var version = ConfigDocument.ForStorage(ConfigDocument.RequireAttr(skip, "levelxmlversion"), "levelxmlversion");
            if (version != StoredSettings.GetString(GameNames.Keys.ConfigVersion, ""))
            {
                if (GameConfigs2015.mee is { } promos) promos.ShouldUpdateXML = false;
                StoredSettings.SetString(GameNames.Keys.ConfigVersion, version);
            }

            step = 12;
            GameConfigs2015.mee?.SetSkipLevel();

            // a step reads all it needs before it changes anything, so a failing step leaves nothing half done
            step = 13;
            string gameVersion = ConfigDocument.RequireAttr(skip, "gameversion");
            bool fullScreen = ConfigDocument.RequireAttr(skip, "isfullscreen") == "true";
            playStoreVersion = gameVersion;
            Screen.fullScreen = fullScreen;

            step = 14;
            float lc = ConfigDocument.ParseFloat(ConfigDocument.RequireAttr(skip, "lcaddelay"), "lcaddelay");
            float lf = ConfigDocument.ParseFloat(ConfigDocument.RequireAttr(skip, "lfaddelay"), "lfaddelay");
            LcAdDelay = lc;
            LfAdDelay = lf;

            step = 15;
            GameConfigs2015.mee?.setMoreGames();

            step = 16;
            // "3_7" gives 3 and 7, while a value under two characters leaves the list alone.
            // ToList parses everything before the assignment, so one bad number keeps the old
            // list.
            if (ConfigDocument.Attr(skip, "subcribeon") is { Length: > 1 } levels)
                SubscribePopupInThisLevels = levels.Split('_').Select(l => ConfigDocument.ParseInt(l, "subcribeon")).ToList();

            step = 17;
            // An empty value means 0; a missing attribute keeps the current amount.
            if (ConfigDocument.Attr(skip, "fbcoinsgive") is { } coins)
                isFBShareCoinsGive = coins.Length == 0 ? 0 : ConfigDocument.ParseInt(coins, "fbcoinsgive");
            return true;
        }
        catch (ConfigDocumentException e)
        {
            // step names the step that failed, so a bad lcaddelay in step 14 is logged as applied
            // up to 13.
            Debug.LogError($"Configuration document applied up to step {step - 1}: {e.Message}", this);
            return false;
        }
    }

    /// <summary>Appends <paramref name="action"/> to the action list of each page letter; "r" asks for ad rotation.</summary>
    public void checkpages(string letters, string action)
    {
        // Entries are appended without clearing, so a repeated letter or a second apply adds the
        // action again. Other characters, such as 0, are skipped.
        foreach (char c in letters)
        {
            switch (c)
            {
                case '1': MENUfs.Add(action); break;
                case '2': INGAMEfs.Add(action); break;
                case '3': LEVELCOMPLETEfs.Add(action); break;
                case '4': LEVELFAILfs.Add(action); break;
                case '5': OTHERSfs.Add(action); break;
                case 'r': needAdRotation = true; break;
            }
        }
    }
}
