/*
 * Drives one level rule at a time through LevelRig. A test opens a level, usually skips the intro,
 * then enters zones by name, taps keys or invokes HUD buttons and checks what follows. Results are
 * read from GameManager's static fields, from rig.Gm and rig.Hud, and from the rig's settings and
 * log. Those statics outlive a single rig, so the class joins the GameStatics collection, whose
 * classes xUnit runs one after another. Settings and level data are put in place before Open, and
 * the intro must be over before the rules of normal play apply.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Level;

/// <summary>The level controller's rules, the zones and the HUD's controls, each driven directly in a sample level.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelRulesTests
{
    /// <summary>
    /// Level 3 pays 2500 into both totals (500 to 3000, 700 to 3200), level 4 pays 3000 and level 1
    /// pays 1000. The unlocks become the larger of the stored value and level + 1: 3 becomes 4, 0
    /// becomes 2, while 9 stays 9 after level 4.
    /// </summary>
    [Theory]
    [InlineData(3, 500, 700, 3, 3000, 3200, 4)] // the next level unlocks
    [InlineData(4, 0, 0, 9, 3000, 3000, 9)]     // replaying an old level leaves the unlocks alone
    [InlineData(1, 0, 0, 0, 1000, 1000, 2)]
    public void Parking_stores_the_reward_and_raises_the_unlocks_by_the_rules(int level, int money, int score, int unlocked,
        int moneyAfter, int scoreAfter, int unlockedAfter)
    {
        var data = LevelRig.Data(2);
        // Only the level number changes; the rest of the sample data, with its zones, stays the
        // same for each row.
        data.level = level;
        using var rig = new LevelRig();
        rig.Settings.SetInt(GameNames.Keys.TotalMoney, money);
        rig.Settings.SetInt(GameNames.Keys.TotalScore, score);
        rig.Settings.SetInt(GameNames.Keys.UnlockLevels, unlocked);
        rig.Open(data);
        rig.SkipIntro();
        rig.EnterZone("parkTrigger");
        Assert.False(GameManager.gameIsActive);
        // Stops 0.2 s short of the parking time to show that the reward is paid at the end of
        // parking and not on entering the zone. The 0.5 s given to EndsOn then covers the rest.
        rig.Seconds(GameManager.ParkingTime - 0.2f);
        Assert.Equal(money, rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelComplete, 0.5f);
        Assert.Equal(moneyAfter, rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
        Assert.Equal(scoreAfter, rig.Settings.GetInt(GameNames.Keys.TotalScore, 0));
        Assert.Equal(unlockedAfter, rig.Settings.GetInt(GameNames.Keys.UnlockLevels, 0));
        // The selection moves to the next level even when the unlocks stay as they were: after
        // level 4 with 9 unlocked it is 5.
        Assert.Equal(level + 1, LevelSelection.selectedLevel);
        Assert.Equal(GameManager.RewardFor(level), GameManager.levelScore);
    }

    [Fact]
    public void Parking_in_the_last_level_returns_to_the_menu_and_stores_nothing()
    {
        var data = LevelRig.Data(2);
        data.level = GameManager.LastLevel;
        using var rig = new LevelRig();
        rig.Open(data);
        rig.SkipIntro();
        rig.EnterZone("parkTrigger");
        // The last level is given only 0.5 s to leave, without the parking wait that the ordinary
        // levels have. It goes to the loading scene, which reads its destination from
        // Loading.nextlevel.
        LevelAssert.EndsOn(rig, GameNames.Scenes.Loading, 0.5f);
        Assert.Equal(GameNames.Scenes.Menu, Loading.nextlevel);
        LevelAssert.Logged(rig, "game complete");
        // HasKey tells "never written" from "written as 0", which GetInt with a default of 0 could
        // not.
        Assert.False(rig.Settings.HasKey(GameNames.Keys.TotalMoney));
    }

    [Fact]
    public void A_run_marked_lost_that_still_parks_ends_on_level_failed()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        // The order matters: the failure zone marks the run as lost, and the parking zone entered
        // afterwards must neither clear that mark nor pay a reward.
        rig.EnterZone("levelFailedTrigger");
        rig.EnterZone("parkTrigger");
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, GameManager.ParkingTime + 0.5f);
        Assert.False(rig.Settings.HasKey(GameNames.Keys.TotalMoney));
    }

    [Fact]
    public void Level_6_counts_down_from_3_minutes()
    {
        var data = LevelRig.Data(2);
        data.level = 6;
        using var rig = new LevelRig();
        rig.Open(data);
        rig.SkipIntro();
        var clock = rig.Gm.timer!.GetComponent<Corvane.Track.Timer>()!;
        // The first second has already been taken off when play begins, so a countdown from 3:00
        // reads 2:59 here.
        Assert.Equal("2:59", clock.timerTxt!.text);
        Assert.Equal(6000, GameManager.levelScore);
    }

    [Fact]
    public void A_countdown_from_5_s_shows_each_second_and_reports_time_up_once()
    {
        var data = LevelRig.Data(2);
        data.countdown = new Skelvorn.Game.Levels.CountdownData { minutes = 0f, seconds = 5f };
        using var rig = new LevelRig();
        rig.Open(data);
        // half-way between ticks
        rig.Seconds(GameManager.IntroTime + 0.5f);
        var clock = rig.Gm.timer!.GetComponent<Corvane.Track.Timer>()!;
        // One reading now and four in the loop make five, from 0:04 down to 0:00. The starting
        // value 0:05 is not among them, because the first tick has passed by this time.
        var shown = new List<string> { clock.timerTxt!.text };
        for (int i = 0; i < 4; i++)
        {
            rig.Seconds(1f);
            shown.Add(clock.timerTxt.text);
        }
        Assert.Equal(["0:04", "0:03", "0:02", "0:01", "0:00"], shown);
        LevelAssert.Logged(rig, "Time Up", 1);
        // Runs one second past zero: the clock must stay at 0:00 instead of going negative, and
        // the report must not come again with a further tick.
        rig.Seconds(1f);
        Assert.Equal("0:00", clock.timerTxt.text);
        LevelAssert.Logged(rig, "Time Up", 1);
    }

    /// <summary>
    /// The first two are names of buttons on the pause page, looked up by PageButton; "escape"
    /// takes the keyboard path instead.
    /// </summary>
    public static TheoryData<string> ResumePaths => ["playBtn", "closePause", "escape"];

    [Theory]
    [MemberData(nameof(ResumePaths))]
    public void Pause_freezes_the_game_and_every_resume_sets_the_time_scale_back_to_1(string path)
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        rig.Hud.pauseButton.onClick.Invoke();
        LevelAssert.Frozen(rig, true);
        Assert.True(GameManager.gameIsPause);
        LevelAssert.Shown(rig.Gm.pausePage, true, "the pause page");
        LevelAssert.Shown(rig.Gm.HUD, false, "the HUD under the pause page");
        // Host time is scaled time, so with a time scale of 0 it has to stand still although the
        // rig goes on running frames for 2 s.
        float before = rig.Host.Time.time;
        rig.Seconds(2f);
        Assert.Equal(before, rig.Host.Time.time);

        if (path == "escape") rig.Tap(Key.Escape);
        else rig.Do(() => PageButton(rig, path).Press());
        LevelAssert.Frozen(rig, false);
        Assert.False(GameManager.gameIsPause);
        LevelAssert.Shown(rig.Gm.pausePage, false, "the pause page");
        LevelAssert.Shown(rig.Gm.HUD, true, "the HUD");
    }

    [Theory]
    [InlineData("retryBtn", "Level2")]
    [InlineData("homeBtn", GameNames.Scenes.Menu)]
    public void Leaving_from_the_pause_page_unfreezes_the_game(string button, string scene)
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        rig.Tap(Key.Escape);
        LevelAssert.Frozen(rig, true);
        rig.Do(() => PageButton(rig, button).Press());
        // The press only asks for the scene change; two frames let it take effect before the scene
        // name is read.
        rig.Host.RunFrames(2);
        LevelAssert.Frozen(rig, false);
        Assert.False(GameManager.gameIsPause);
        Assert.Equal(scene, rig.SceneName);
        if (scene == "Level2") Assert.False(GameManager.gameIsActive, "a retried level starts again with its intro");
    }

    [Fact]
    public void The_speed_keys_move_the_slider_while_the_HUD_shows_and_the_set_speed_follows()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        // Up goes down during the intro and stays down. The slider must ignore it while the HUD is
        // hidden, then follow the same key press once the HUD shows.
        rig.Keys.Press(Key.Up);
        rig.Seconds(1f);
        Assert.Equal(0f, rig.Hud.slider.value);
        // One second of the intro is already gone, so this leaves about 2 s of play with Up held,
        // enough to bring the slider to its maximum.
        rig.Seconds(GameManager.IntroTime + 1f);
        rig.Keys.Release(Key.Up);
        // One more frame after the release lets the set speed catch up with the slider's last
        // position.
        rig.Host.RunFrame();
        Assert.Equal(rig.Hud.slider.maxValue, rig.Hud.slider.value);
        // At the very top the set speed is cartMaxSpeed itself; the formula further down is
        // checked only for a lowered lever.
        Assert.Equal(SpeedControl._instance!.cartMaxSpeed, rig.Gm.cartMainSpeed);
        rig.Keys.Press(Key.S);
        rig.Seconds(0.5f);
        rig.Keys.Release(Key.S);
        rig.Host.RunFrame();
        // Below the top the set speed is the slider value times 1/60 times cartSpeedCalculator. A
        // lever at 90 would give 1.5 times the calculator.
        float expected = rig.Hud.slider.value * (1f / 60f) * SpeedControl._instance.cartSpeedCalculator;
        // Guards the formula check: if S had not worked as a Down key, the lever would still stand
        // at its maximum.
        Assert.True(rig.Hud.slider.value < 140f, $"Down should have lowered the lever, it stands at {rig.Hud.slider.value}");
        Assert.Equal(expected, rig.Gm.cartMainSpeed, 3);
    }

    [Fact]
    public void During_the_intro_pause_does_nothing_and_the_back_action_shows_the_HUD_early()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.Seconds(1f);
        rig.Do(() => rig.Gm.PauseGame());
        Assert.False(GameManager.gameIsPause);
        LevelAssert.Frozen(rig, false);
        // Unlike PauseGame, the back action does have an effect during the intro: it brings up the
        // HUD, but it leaves the time scale alone.
        rig.Do(() => rig.Gm.PauseOnQuit());
        LevelAssert.Shown(rig.Gm.HUD, true, "the HUD");
        LevelAssert.Frozen(rig, false);
    }

    [Fact]
    public void The_tutorial_hints_wait_for_the_slider_at_the_top_and_back_at_0()
    {
        using var rig = new LevelRig();
        rig.Open(1);
        rig.SkipIntro();
        var gm = rig.Gm;
        // In level 1 the end of the intro does not start play. The accelerate hint comes first,
        // and gameIsActive stays false until the slider has answered it.
        Assert.True(gm.firstAccelHelp);
        Assert.False(GameManager.gameIsActive);
        LevelAssert.Shown(gm.handAnimation, true, "the accelerate hint");
        LevelAssert.Shown(gm.timer, false, "the countdown in the tutorial");
        Assert.Equal(1000, GameManager.levelScore);

        rig.Keys.Press(Key.Up);
        // PlayUntil returns false when the condition is not met within the given seconds, so a
        // hint that hangs fails here with its own message.
        Assert.True(rig.PlayUntil(() => !gm.firstAccelHelp, 3f), "holding Up never ended the accelerate hint");
        rig.Keys.Release(Key.Up);
        Assert.True(GameManager.gameIsActive);
        LevelAssert.Shown(gm.handAnimation, false, "the accelerate hint");
        Assert.False(rig.Hud.slider.enabled, "the slider stays locked between the hints");
        rig.Host.RunFrame();
        // With the slider locked, the speed no longer comes from the lever: the train is held at
        // TutorialSpeed until it reaches the brake hint. The frame before this line lets that
        // speed be set.
        Assert.Equal(SpeedControl.TutorialSpeed, gm.cartMainSpeed);

        // The train really rides to the brake zone here, hence the long limit of 60 s.
        Assert.True(rig.PlayUntil(() => gm.firstBreakHelp, 60f), "the train never reached the brake hint");
        LevelAssert.Frozen(rig, true);
        LevelAssert.Shown(gm.handStopAnimation, true, "the brake hint");
        Assert.True(rig.Hud.slider.enabled, "the brake hint frees the slider");
        // The game is frozen at this point, so the Down key has to move the slider without scaled
        // time. If it depended on the time scale, the hint could never be answered.
        rig.Keys.Press(Key.Down);
        Assert.True(rig.PlayUntil(() => !gm.firstBreakHelp, 3f), "holding Down never ended the brake hint");
        rig.Keys.Release(Key.Down);
        LevelAssert.Frozen(rig, false);
        LevelAssert.Shown(gm.handStopAnimation, false, "the brake hint");
    }

    [Fact]
    public void Level_2_allows_exactly_the_hinted_switch()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        var junction = rig.FindObject<TrackSwitcher>();
        // In the other levels this zone allows switching. In level 2 it must not, so the button
        // leaves the junction at 0 until the hint appears.
        rig.EnterZone("canSwitch");
        rig.Do(() => rig.Hud.switchButton.onClick.Invoke());
        Assert.Equal(0, junction.desiredPosition);

        rig.EnterZone("breakTrigger");
        LevelAssert.Frozen(rig, true);
        Assert.False(GameManager.gameIsActive);
        LevelAssert.Shown(rig.Gm.trackSwitchHandAnim, true, "the switch hint");
        // Space answers the hint: this single press unfreezes the game, swings the junction to 1
        // and clears firstSwitchHelp.
        rig.Tap(Key.Space);
        LevelAssert.Frozen(rig, false);
        Assert.Equal(1, junction.desiredPosition);
        Assert.False(rig.Gm.firstSwitchHelp);
        LevelAssert.Shown(rig.Gm.trackSwitchHandAnim, false, "the switch hint");
        Assert.False(GameManager.gameIsActive, "play stays inactive after the switch hint until the station stop ends");

        // The hint allowed one switch only. A second press would bring the junction back to 0 if
        // it were accepted.
        rig.Tap(Key.Space);
        Assert.Equal(1, junction.desiredPosition);
    }

    [Fact]
    public void Elsewhere_the_switch_button_swings_the_junction_while_switching_is_allowed()
    {
        var data = LevelRig.Data(2);
        // Any level number but 2 avoids the rule that ties switching to the hint, while the track
        // with its junction stays that of the sample.
        data.level = 3;
        using var rig = new LevelRig();
        rig.Open(data);
        rig.SkipIntro();
        var junction = rig.FindObject<TrackSwitcher>();
        rig.Tap(Key.Space);
        Assert.Equal(0, junction.desiredPosition);
        rig.EnterZone("canSwitch");
        rig.Tap(Key.Space);
        Assert.Equal(1, junction.desiredPosition);
        // Each accepted press toggles the junction, 0 to 1 and back to 0.
        rig.Tap(Key.Space);
        Assert.Equal(0, junction.desiredPosition);
        rig.EnterZone("cannotSwitch");
        // The junction stands at 0, so a press wrongly accepted after cannotSwitch would show as
        // 1.
        rig.Tap(Key.Space);
        Assert.Equal(0, junction.desiredPosition);
    }

    /// <summary>
    /// With a top speed of 120 and a margin of 10 the limit is 110. A set speed of exactly 110
    /// crashes and 109.9 passes, so the limit itself counts as too fast.
    /// </summary>
    [Theory]
    [InlineData(110f, true)]
    [InlineData(109.9f, false)]
    public void The_speed_test_crashes_a_train_set_within_10_of_the_top_speed(float set, bool crashes)
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        rig.Do(() =>
        {
            SpeedControl._instance!.cartMaxSpeed = 120f;
            rig.Gm.cartMainSpeed = set;
        });
        rig.EnterZone("speedCheck");
        Assert.Equal(crashes, rig.Log.Contains("crashed"));
        // A crash switches off the lead car's component, so its enabled flag is the opposite of
        // the expected outcome.
        Assert.Equal(crashes, !rig.Lead.enabled);
    }

    [Fact]
    public void The_other_train_warning_freezes_the_game_until_it_is_closed()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        var other = rig.Gm.AiCart!;
        Assert.False(other.activeSelf, "the other train waits hidden");
        rig.EnterZone("AiBrakeTrigger");
        Assert.True(other.activeSelf);
        LevelAssert.Frozen(rig, true);
        Assert.False(GameManager.gameIsActive);
        // The HUD takes up popUpShown in its own frame update, which still runs while the game is
        // frozen.
        rig.Host.RunFrame();
        Assert.True(rig.Hud.popUpShown);
        rig.Tap(Key.Enter);
        LevelAssert.Frozen(rig, false);
        Assert.True(GameManager.gameIsActive);
        // Closing moves the pop-up to a fixed hidden position, so its position is what shows that
        // it is gone.
        Assert.Equal(GameManager.HiddenPopUpPosition, rig.Gm.aiHelpPopUp!.transform.position);
        Assert.False(rig.Hud.popUpShown);
    }

    [Fact]
    public void Zone_names_are_exact_and_the_two_hint_zones_differ()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        // Enter receives a bare object that carries only a name, which lets the test try spellings
        // the level does not need to contain. The station zone is "station1", so the capital S
        // must not match.
        rig.Do(() => rig.FindObject<CartTriggerCheck>().Enter(new GameObject("Station1")));
        LevelAssert.Shown(rig.Gm.HUD, true, "the HUD after a zone named 'Station1'");
        // "brakeTrigger" opens the brake hint and "breakTrigger" the switch hint. The two names
        // differ only in the order of two letters, so both flags are checked.
        rig.Do(() => rig.FindObject<CartTriggerCheck>().Enter(new GameObject("brakeTrigger")));
        Assert.True(rig.Gm.firstBreakHelp);
        Assert.False(rig.Gm.firstSwitchHelp);
        LevelAssert.Shown(rig.Gm.handStopAnimation, true, "the brake hint");
        LevelAssert.Shown(rig.Gm.trackSwitchHandAnim, false, "the switch hint");
    }

    [Fact]
    public void The_camera_button_swaps_to_the_drivers_camera_and_back()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        var main = rig.Do(() => GameObject.FindWithTag(GameNames.Tags.MainCamera)!.GetComponent<Camera>()!);
        var driver = rig.Do(() => GameObject.FindWithTag(GameNames.Tags.DriverCamera)!.GetComponent<Camera>()!);
        rig.Tap(Key.C);
        // camIndx is 1 for the chase camera and 2 for the driver's camera. Key and button go
        // through the same toggle.
        Assert.Equal(2, rig.Gm.camIndx);
        Assert.True(driver.enabled && !main.enabled, "the driver's camera should be live");
        LevelAssert.Logged(rig, "changeCamView");
        rig.Do(() => rig.Hud.cameraButton.onClick.Invoke());
        Assert.Equal(1, rig.Gm.camIndx);
        Assert.True(main.enabled && !driver.enabled, "the chase camera should be live");
        LevelAssert.Logged(rig, "cam 1");
    }

    [Fact]
    public void The_intro_shot_gives_way_to_the_chase_camera_and_zones_pick_its_framing()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.Host.RunFrame();
        var main = rig.Do(() => GameObject.FindWithTag(GameNames.Tags.MainCamera)!);
        // Both components sit on the main camera object and both steer it, so exactly one of them
        // may be enabled at a time.
        Assert.True(main.GetComponent<StartUpCamera>()!.enabled && !main.GetComponent<SmoothFollow>()!.enabled, "the intro shot should be live");
        rig.SkipIntro();
        var chase = main.GetComponent<SmoothFollow>()!;
        Assert.True(chase.enabled && !main.GetComponent<StartUpCamera>()!.enabled, "the chase camera should be live");
        // cam2Trigger and cam3Trigger turn the chase camera by setting wantedRotation, while
        // cam4Trigger and cam5Trigger change the camera itself, to the driver's (2) and back (1).
        rig.EnterZone("cam2Trigger");
        Assert.Equal(-90f, chase.wantedRotation);
        rig.EnterZone("cam3Trigger");
        Assert.Equal(180f, chase.wantedRotation);
        rig.EnterZone("cam4Trigger");
        Assert.Equal(2, rig.Gm.camIndx);
        rig.EnterZone("cam5Trigger");
        Assert.Equal(1, rig.Gm.camIndx);
    }

    [Fact]
    public void A_punching_button_acts_after_0_3_s_and_not_at_all_when_the_scene_ends_first()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        rig.SkipIntro();
        rig.Tap(Key.Escape);
        var play = rig.Do(() => PageButton(rig, "playBtn"));
        play.EnablePress = true;
        // The pause has set the time scale to 0. It is put back to 1 by hand so that scaled time
        // passes while the pause page is still open.
        Time(rig, 1f);
        rig.Do(() => play.Press());
        // The button acts 0.3 s after the press: at 0.2 s the game is still paused, at 0.4 s it
        // has resumed.
        rig.Seconds(0.2f);
        Assert.True(GameManager.gameIsPause);
        rig.Seconds(0.2f);
        Assert.False(GameManager.gameIsPause);

        rig.Tap(Key.Escape);
        var home = rig.Do(() => PageButton(rig, "homeBtn"));
        home.EnablePress = true;
        Time(rig, 1f);
        rig.Do(() => home.Press());
        // The scene is replaced while the home button's press is still pending. Had that press
        // survived the change, the menu would be loaded within the next 0.5 s.
        rig.Do(() => SceneManager.LoadScene("Level2"));
        rig.Seconds(0.5f);
        Assert.Equal("Level2", rig.SceneName);
    }

    [Fact]
    public void A_joystick_drag_is_held_to_its_range_and_published_as_axes()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        var knob = rig.Do(() =>
        {
            var go = new GameObject("Knob");
            return go.AddComponent<InvectorJoystick>();
        });
        rig.Host.RunFrame();
        rig.Do(() => knob.DragTo(new Vector3(300f, 400f, 0f)));
        // The drag of (300, 400) has length 500 and is cut to the range of 100 in the same
        // direction, a factor of 0.2, which gives (60, 80). Divided by the range, that makes the
        // axes 0.6 and 0.8.
        Assert.True(Vector3.Distance(new Vector3(60f, 80f, 0f), knob.transform.localPosition) < 1e-4f, $"knob at {knob.transform.localPosition}");
        Assert.Equal(0.6f, rig.Host.Runtime.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0.8f, rig.Host.Runtime.Input.GetAxis("Vertical"), 4);
        // Release has to reset both the knob and the published axes; otherwise the last drag would
        // go on steering.
        rig.Do(knob.Release);
        Assert.Equal(Vector3.Zero, knob.transform.localPosition);
        Assert.Equal(0f, rig.Host.Runtime.Input.GetAxis("Vertical"));
    }

    private static void Time(LevelRig rig, float scale) => rig.Host.Time.timeScale = scale;

    /// <summary>
    /// Includes inactive objects because the pages are hidden until they are opened. First throws
    /// when no button has the name, so a renamed button fails the test at once.
    /// </summary>
    private static OnMouseDownBtn PageButton(LevelRig rig, string name) =>
        rig.Hud.GetComponentsInChildren<OnMouseDownBtn>(includeInactive: true).First(b => b.name == name);
}
