/*
 * Covers the social layer: friend lists, request counts, picture addresses, sharing, the login
 * button and the immediate drawing helpers. Tests of plain logic take a menu from Manager and call
 * its methods directly, while the login tests install a ScriptedSocialService whose replies are
 * keyed by query. In those, LogIn or LogOut on the menu reaches the button, the stored settings
 * and the push tags over the next few frames. Services and button modes are static or set while
 * the scene is built, so they have to be in place before the action under test.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game.Tests.Analytics;
using static Skelvorn.Game.Tests.Social.ScriptedSocialService;

namespace Skelvorn.Game.Tests.Social;

public sealed class SocialTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SocialTests() => ServicesRig.ResetStatics();

    public void Dispose()
    {
        _host.Dispose();
        ServicesRig.ResetStatics();
    }

    /// <summary>
    /// Returns the menu right after the scene is loaded, without running a frame, so tests can set
    /// its fields before any update sees them.
    /// </summary>
    private FBMainMenu Manager()
    {
        FBMainMenu? menu = null;
        _host.LoadScene("Menu", _ => menu = new GameObject("Social").AddComponent<FBMainMenu>());
        return menu!;
    }

    /// <summary>
    /// Width, height and type are appended in that order and only when given; an empty type counts
    /// as not given, as the second row shows. With redirect=false the reply is JSON holding the
    /// picture's address, which DeserializePictureURLObject can read, and not the image itself.
    /// </summary>
    [Theory]
    [InlineData("7", null, null, null, "/7/picture?g&redirect=false")]
    [InlineData("42", 128, 128, "", "/42/picture?g&width=128&height=128&redirect=false")]
    [InlineData("42", 64, null, "square", "/42/picture?g&width=64&type=square&redirect=false")]
    [InlineData("9", null, 50, "large", "/9/picture?g&height=50&type=large&redirect=false")]
    public void The_picture_path_carries_the_given_size_and_type_and_never_redirects(string id, int? width, int? height, string? type, string path) =>
        Assert.Equal(path, Util.GetPictureURL(id, width, height, type));

    [Fact]
    public void A_friend_reply_lists_each_friend_once_in_the_first_list_that_named_it_and_skips_malformed_entries()
    {
        var menu = Manager();
        // Has an id and a first name but no picture, so it must be skipped with one log line and
        // without stopping the entries after it.
        string bad = """{"id":"13","first_name":"NoPicture"}""";
        // The first list holds friends who play, the second those who can be invited. Bo is named
        // twice in the first and Cy in both, so duplicates are tested within a list and across the
        // two.
        menu.ApplyFriendReply(MeReply([Friend("1", "Bo"), Friend("2", "Cy"), Friend("1", "Bo"), bad], [Friend("2", "Cy"), Friend("3", "Di")]));

        Assert.Equal(["1:Bo:http://pictures.test/1.png", "2:Cy:http://pictures.test/2.png"],
            FBMainMenu.PlayingFriends.Select(f => f.ID + ":" + f.FirstName + ":" + f.ImageURL));
        Assert.Equal(["3"], FBMainMenu.InvitableFriends.Select(f => f.ID));
        // Only playing friends appear here, while friendsIds gathers both lists.
        Assert.Equal(["1", "2"], FBMainMenu.AppFriendIds!);
        Assert.Equal(["1", "2", "3"], Util.friendsIds);
        Assert.Equal(("900", "Ada", "Di"), (FBMainMenu.profile["id"], FBMainMenu.profile["first_name"], FBMainMenu.PlayerNames["3"]));
        Assert.Equal(1, _host.Log.Count("A friend entry without id, first name or picture was left out.", LogLevel.Error));

        // a later reply naming known friends adds only the new one
        Util.GetFriendList((List<object?>)Util.ParseJson("[" + Friend("3", "Di") + "," + Friend("4", "Ed") + "]")!, invitable: false);
        Assert.Equal(["1", "2", "4"], FBMainMenu.PlayingFriends.Select(f => f.ID));
    }

    [Fact]
    public void A_random_friend_and_a_picture_reply_read_the_picture_address_or_nothing()
    {
        // A list of one makes the random choice predictable.
        var list = (List<object?>)Util.ParseJson("[" + Friend("5", "Fay") + "]")!;
        Assert.Equal(new Dictionary<string, string> { ["id"] = "5", ["first_name"] = "Fay", ["image_url"] = "http://pictures.test/5.png" },
            Util.RandomFriend(list));
        Assert.Equal("http://p/x.jpg", Util.DeserializePictureURLObject(Util.ParseJson("""{"data":{"url":"http://p/x.jpg","is_silhouette":false}}""")));
        // A missing url, a value that is not an object and broken JSON each give null and do not
        // throw, so callers have to check for null.
        Assert.Null(Util.DeserializePictureURLObject(Util.ParseJson("""{"data":{"link":"x"}}""")));
        Assert.Null(Util.DeserializePictureURLObject("text"));
        Assert.Null(Util.ParseJson("{broken"));
    }

    /// <summary>
    /// Of the five requests, r2 and r3 are invitations, which leaves r1, r4 and r5. Taking out the
    /// removed r1 and r4 leaves 1, but only when a recent result is present: with an empty one the
    /// removed ids are ignored and the count stays at 3.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], 3)]
    [InlineData("some result", new string[0], 3)]
    [InlineData("some result", new[] { "r1", "r4" }, 1)]
    [InlineData("", new[] { "r1", "r4" }, 3)]
    public void Pending_requests_count_all_but_invitations_and_requests_already_dealt_with(string recent, string[] removed, int expected)
    {
        var menu = Manager();
        menu.requestsDetails =
        [
            new RequestData { RequestID = "r1", AskingFor = "Life" },
            new RequestData { RequestID = "r2", AskingFor = "Invite" },
            new RequestData { RequestID = "r3", AskingFor = "SendInvite" },
            new RequestData { RequestID = "r4", AskingFor = "Life" },
            new RequestData { RequestID = "r5", AskingFor = "Coins" },
        ];
        menu.recentFBRequestsResult = recent;
        FBMainMenu.RemovedRequestIDS.AddRange(removed);
        Assert.Equal(expected, menu.NoOfRequests);
        // The log lines tell the two paths apart: none with an empty result, five for the five
        // requests otherwise.
        Assert.Equal(recent.Length == 0 ? 0 : 5, _host.Log.Count("request data : "));
    }

    /// <summary>
    /// The offset is kept between 0 and the length less the 720 screen height: 2000 - 720 = 1280
    /// caps the first row, and 300 - 500 is raised to 0 in the second. In the last row 500 - 720 is
    /// negative, so a strip shorter than the screen stays at 0.
    /// </summary>
    [Theory]
    [InlineData(2000f, 0f, 5000f, 1280f)]
    [InlineData(2000f, 300f, -500f, 0f)]
    [InlineData(2000f, 100f, 50f, 150f)]
    [InlineData(500f, 0f, 100f, 0f)]
    public void The_tournament_strip_scrolls_within_its_length_less_the_screen(float length, float start, float delta, float expected)
    {
        var menu = Manager();
        menu.tournamentLength = length;
        menu.scrollPosition = new Vector2(3f, start);
        menu.ScrollTournament(delta);
        // The horizontal part, 3, has to survive, as only the vertical part scrolls.
        Assert.Equal(new Vector2(3f, expected), menu.scrollPosition);
        // The area starts just right of 1280 - 512 = 768: x = 769 is inside, 768 itself is not.
        Assert.True(menu.IsInTournamentArea(1280 - 511, 10));
        Assert.False(menu.IsInTournamentArea(1280 - 512, 10));
    }

    /// <summary>
    /// urlFB2 decides whether anything is taken. Without an icon the old one stays and no error is
    /// logged, but a missing or invalid link keeps both old values, even when a new icon is given
    /// as in the fourth row.
    /// </summary>
    [Theory]
    [InlineData("""<gameconfigs><shareLink urlFB2="https://share.test/game" urlICON="https://share.test/icon.png"/></gameconfigs>""", "https://share.test/game", "https://share.test/icon.png", false)]
    [InlineData("""<gameconfigs><shareLink urlFB2="https://share.test/game"/></gameconfigs>""", "https://share.test/game", "https://old.test/icon.png", false)]
    [InlineData("""<gameconfigs><other/></gameconfigs>""", "https://old.test/game", "https://old.test/icon.png", true)]
    [InlineData("""<gameconfigs><shareLink urlICON="https://share.test/icon.png"/></gameconfigs>""", "https://old.test/game", "https://old.test/icon.png", true)]
    [InlineData("""<gameconfigs><shareLink urlFB2="not a link"/></gameconfigs>""", "https://old.test/game", "https://old.test/icon.png", true)]
    public void The_share_link_and_picture_come_from_the_document_or_stay_as_they_were(string xml, string link, string icon, bool error)
    {
        var menu = Manager();
        menu.GAME_URL = "https://old.test/game";
        menu.GAME_ICON_URL = "https://old.test/icon.png";
        // A null document changes nothing and logs no error; the rows that expect no error would
        // fail at the end if it did.
        menu.getDynamicGameURL(null);
        Assert.Equal("https://old.test/game", menu.GAME_URL);
        menu.getDynamicGameURL(ConfigDocument.Parse(xml));
        Assert.Equal((link, icon), (menu.GAME_URL, menu.GAME_ICON_URL));
        // The Uri forms have to follow the text forms, but are compared only where the link was
        // accepted.
        if (!error) Assert.Equal((new Uri(link), new Uri(icon)), (menu.GAME_URL_URI, menu.GAME_ICON_URL_URI));
        Assert.Equal(error, _host.Log.Contains("Share link not taken from the configuration", LogLevel.Error));
    }

    [Fact]
    public void Plugin_shares_open_the_channel_page_with_info_and_link_encoded_and_an_unset_channel_opens_nothing()
    {
        var menu = Manager();
        var device = (HeadlessDeviceServices)_host.Runtime.Device;
        // A channel's page address comes from its own setting. Twitter has none here, so its share
        // must open nothing and only log a warning.
        StoredSettings.SetString("publisher.shareUrl.whatsapp", "https://wa.test/send?text=");
        FBMainMenu.pageId = "12345";
        menu.WhatsappShare("Ride with me & win", "https://share.test/game?a=1");
        menu.TwitterShare("x", "y");
        FBMainMenu.LikeONFB();
        // Info and link are joined by a line break and then encoded together. The break becomes
        // %0A and the & in the text %26, which would otherwise end the query value early.
        Assert.Equal(["https://wa.test/send?text=Ride%20with%20me%20%26%20win%0Ahttps%3A%2F%2Fshare.test%2Fgame%3Fa%3D1", "fb://page/12345"],
            device.OpenedUrls);
        Assert.True(_host.Log.Contains("Not sharing to twitter", LogLevel.Warning));
    }

    [Fact]
    public void Logging_in_labels_the_button_stores_the_connection_tags_push_and_loads_friends_and_pictures()
    {
        var social = new ScriptedSocialService();
        // Both services are static and are set before the scene is built, so the menu and the
        // button start with the scripted ones.
        FBMainMenu.service = social;
        var push = new RecordingPush();
        PushNotificator.service = push;
        FBMainMenu? menu = null;
        FBLoginButton? button = null;
        _host.LoadScene("Menu", _ =>
        {
            menu = new GameObject("Social").AddComponent<FBMainMenu>();
            var label = new GameObject("Label").AddComponent<Text3D>();
            button = new GameObject("Login").AddComponent<FBLoginButton>(b => b.LoginText = label);
        });
        // Replies are looked up by the exact query, so the key is taken from the menu itself and
        // must be registered before LogIn asks for it.
        social.Replies[menu!.meQueryString] = MeReply([Friend("1", "Bo")], [Friend("2", "Cy")]);
        social.Replies[Util.GetPictureURL("1", 128, 128)] = """{"data":{"url":"http://pictures.test/1.png"}}""";
        var png = Skelvorn.Publisher.PngMaker.Poster("Bo", 16, 12);
        social.Pictures["http://pictures.test/1.png"] = png;
        social.Replies[Util.GetPictureURL("2", 128, 128)] = """{"data":{"url":"http://pictures.test/2.png"}}""";
        // The address lookup and the download both succeed for friend 2, but three bytes are no
        // picture, so the failure falls in the decoding step.
        social.Pictures["http://pictures.test/2.png"] = [1, 2, 3];

        menu.LogIn();
        // A few frames let the scripted replies arrive and their handlers run before the results
        // are checked.
        _host.RunFrames(3);
        Assert.Equal("Disconnect", button!.LoginText!.text);
        Assert.True(FBLoginButton.fconnected);
        Assert.Equal("true", StoredSettings.GetString(GameNames.Keys.ConnectedFb));
        Assert.Equal([("FB", "1")], push.Tags);
        Assert.Equal(["1"], FBMainMenu.PlayingFriends.Select(f => f.ID));
        Assert.Equal(["2"], FBMainMenu.InvitableFriends.Select(f => f.ID));

        menu.LoadPicture("1");
        menu.LoadPicture("2");
        _host.RunFrames(3);
        var picture = FBMainMenu.friendImages["1"];
        // The texture is named after its address with a web: prefix, and 16 by 12 is the size of
        // the poster made above, so the picture was really decoded.
        Assert.Equal(("web:http://pictures.test/1.png", 16, 12), (picture.textureName, picture.width, picture.height));
        // A failed picture leaves no entry at all, not an empty one.
        Assert.False(FBMainMenu.friendImages.ContainsKey("2"));
        Assert.True(_host.Log.Contains("Picture of 2 not taken: The download is not a PNG or JPEG picture", LogLevel.Error));

        menu.LogOut();
        Assert.Equal("Connect", button.LoginText.text);
        Assert.False(FBLoginButton.fconnected);
        Assert.True(_host.Log.Contains("loaded scene Menu"));
    }

    /// <summary>
    /// After a login, share mode shows Share It, lives mode Get Lives and a plain button
    /// Disconnect. After a logout, share mode keeps both its label and the connected flag; the
    /// other modes clear the flag, but a plain button changes its label to Connect only in the Menu
    /// scene.
    /// </summary>
    [Theory]
    [InlineData("Menu", true, false, true, "Share It", true)]
    [InlineData("Menu", false, true, true, "Get Lives", true)]
    [InlineData("LevelComplete", false, false, true, "Disconnect", true)]
    [InlineData("Menu", true, false, false, "Start", true)]
    [InlineData("Menu", false, true, false, "Get Lives", false)]
    [InlineData("Menu", false, false, false, "Connect", false)]
    [InlineData("LevelComplete", false, false, false, "Start", false)]
    public void The_button_label_follows_its_mode_when_the_login_changes(string scene, bool share, bool askLives, bool login, string label, bool connected)
    {
        FBMainMenu.service = new ScriptedSocialService();
        // Starts as connected, so a logout that clears the flag can be told from one that leaves
        // it alone.
        FBLoginButton.fconnected = true;
        FBMainMenu? menu = null;
        FBLoginButton? button = null;
        _host.LoadScene(scene, _ =>
        {
            menu = new GameObject("Social").AddComponent<FBMainMenu>();
            // None of the modes writes Start, so finding it afterwards means the label was not
            // touched.
            var text = new GameObject("Label").AddComponent<Text3D>(t => t.text = "Start");
            button = new GameObject("Login").AddComponent<FBLoginButton>(b => { b.LoginText = text; b.IsShare = share; b.IsAskForLives = askLives; });
        });
        if (login) menu!.LogIn();
        else menu!.LogOut();
        _host.RunFrames(2);
        Assert.Equal(label, button!.LoginText!.text);
        Assert.Equal(connected, FBLoginButton.fconnected);
        Assert.Equal(login, StoredSettings.HasKey(GameNames.Keys.ConnectedFb));
    }

    [Fact]
    public void A_press_is_ignored_while_the_subscription_pop_up_is_open_and_share_only_arms_the_share_mode()
    {
        FBLoginButton? button = null;
        _host.LoadScene("Menu", _ => button = new GameObject("Login").AddComponent<FBLoginButton>());
        int clicks = 0;
        // The event is static, so the handler has to be removed in the finally block or it would
        // go on counting in later tests.
        FBLoginButton.LoginEvent += Count;
        try
        {
            gameConfigs.IsSubscribePopupOpened = true;
            InvokeMouseDown(button!);
            // Time is run before each count is read, so a login raised a little after the press is
            // not missed.
            _host.RunFor(0.6f);
            Assert.Equal(0, clicks);

            gameConfigs.IsSubscribePopupOpened = false;
            InvokeMouseDown(button!);
            _host.RunFor(0.6f);
            Assert.Equal(1, clicks);

            // The social pop-up is marked open, unlike the subscription pop-up above. The
            // shareOnly click sets IsShare, and the count staying at 1 shows that it raises no
            // login.
            FBMainMenu.IsFBPopupOpened = true;
            button!.extClick("shareOnly");
            _host.RunFor(0.6f);
            Assert.True(button.IsShare);
            Assert.Equal(1, clicks);
            button.extClick("other");
            Assert.Same(button, FBLoginButton.Obj);
        }
        finally { FBLoginButton.LoginEvent -= Count; }

        void Count() => clicks++;
    }

    /// <summary>
    /// The handler is not public, so it is found by its name. Renaming it compiles but makes
    /// GetMethod return null, and the call then throws.
    /// </summary>
    private static void InvokeMouseDown(FBLoginButton button) =>
        typeof(FBLoginButton).GetMethod("OnMouseDown", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(button, null);

    [Fact]
    public void The_back_key_closes_the_social_pop_up_only_when_one_listens_and_a_covered_game_freezes()
    {
        var menu = Manager();
        // With no listener the key is reported as not handled, so the caller can use it for
        // something else; with one, the event is raised once and the result is true.
        Assert.False(FBMainMenu.OnEscape());
        int closed = 0;
        void Close() => closed++;
        FBMainMenu.CloseFBPopupEvent += Close;
        try { Assert.True(FBMainMenu.OnEscape()); }
        finally { FBMainMenu.CloseFBPopupEvent -= Close; }
        Assert.Equal(1, closed);

        // The argument says whether the game is visible: false stops time, true sets it running
        // again and keeps the screen awake.
        menu.OnHideUnity(false);
        Assert.Equal(0f, Time.timeScale);
        menu.OnHideUnity(true);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void Immediate_drawing_shows_a_picture_and_a_text_for_the_frame_it_was_asked_for()
    {
        Manager();
        var window = new Vector2(1280, 720);
        Util.DrawActualSizeTexture(new Vector2(10, 20), "web:http://pictures.test/1.png", 128, 64, scale: 0.5f);
        Util.DrawSimpleText(30, Color.white, "Loading friends");
        var items = _host.Runtime.Ui.Layout(window);
        var picture = Assert.Single(items, i => i.kind == UiDrawKind.RawImage);
        Assert.Equal("web:http://pictures.test/1.png", ((RawImage)picture.graphic).texture);
        // Drawing positions count down from the top, while window rectangles count up from the
        // bottom. Scaled by 0.5, the height is 32, so y is 720 - 20 - 32 = 668.
        Assert.Equal((10f, 720f - 20f - 32f, 64f, 32f), (picture.windowRect.x, picture.windowRect.y, picture.windowRect.width, picture.windowRect.height));
        var text = Assert.Single(items, i => i.kind == UiDrawKind.Text);
        Assert.Equal(("Loading friends", 1280f), (((Text)text.graphic).text, text.windowRect.width));

        _host.RunFrame();
        // Asked for once and not repeated, so the overlay has to be empty after the next frame; a
        // caller that wants lasting text must draw it each frame.
        Util.DrawSimpleText(30, Color.white, "Next");
        _host.RunFrame();
        Assert.DoesNotContain(_host.Runtime.Ui.Layout(window), i => i.kind is UiDrawKind.RawImage or UiDrawKind.Text && i.canvas.name == "ImmediateOverlay");
    }

    [Fact]
    public void The_services_join_a_manager_made_earlier_and_a_second_loader_adds_nothing()
    {
        _host.LoadScene("Menu", _ => { });
        // The scene adds no manager itself, yet one must exist from here on. It has to outlive
        // both scene loads below, and AddTo must use it and not make a second.
        var early = FBMainMenu.Instance;
        _host.LoadScene("Loader", s => SocialServices.AddTo(s, new ServiceAccounts()));
        _host.LoadScene("Loader", s => SocialServices.AddTo(s, new ServiceAccounts()));
        _host.RunFrame();
        Assert.Same(early, FBMainMenu.Instance);
        // Exactly one of each component after two loaders shows that repeating AddTo creates no
        // duplicates.
        Assert.Single(Component.FindObjectsOfType<FBMainMenu>());
        Assert.Single(Component.FindObjectsOfType<global::Analytics>());
        Assert.Single(Component.FindObjectsOfType<PushNotificator>());
        Assert.NotNull(global::Analytics.instance);
    }

    /// <summary>
    /// Keeps only the tags sent, in order; the other calls do nothing.
    /// </summary>
    private sealed class RecordingPush : IPushService
    {
        public List<(string, string)> Tags { get; } = new();
        public void Init(string appId, string senderId, PushNotificationHandler handler) { }
        public void EnableVibrate(bool on) { }
        public void EnableInAppAlert(bool on) { }
        public void SendTag(string key, string value) => Tags.Add((key, value));
    }
}
