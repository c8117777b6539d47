/*
 * Checks the level selection scene: which levels are open, which page it starts on, how paging
 * ends and where presses lead. Tests create the rig, write "unlockLevels" and "totalMoney", and
 * only then open the scene, because the screen works out its page and locks on opening. Paging
 * changes indx at once and the strip slides after it, so positions are compared only after the
 * slide has had time to end. A chosen level leaves through the static selectedLevel and
 * Loading.nextlevel.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.FrontEnd;

[Collection(GameStatics.Name)]
public sealed class LevelSelectionTests
{
    /// <summary>
    /// Open means two things at once: the tile's LoadCurrentLevel is enabled and its lock is
    /// hidden. Levels count from 1 and both lists from 0.
    /// </summary>
    private static bool IsOpen(LevelSelection s, int level) =>
        s.levels[level - 1].GetComponent<LoadCurrentLevel>()!.enabled && !s.levelsL[level - 1].activeSelf;

    [Fact]
    public void The_first_visit_on_a_fresh_store_opens_level_1_only_on_page_0_with_no_coins()
    {
        using var rig = new FrontEndRig();
        Assert.False(StoredSettings.HasKey("unlockLevels"));
        rig.Open(GameNames.Scenes.LevelSelection);

        var s = rig.Find<LevelSelection>();
        // The key was absent before the visit, so the screen itself stored this 1.
        Assert.Equal(1, StoredSettings.GetInt("unlockLevels"));
        Assert.Equal(0, s.indx);
        Assert.Equal(15, s.levels.Count);
        Assert.True(IsOpen(s, 1));
        for (int n = 2; n <= 15; n++) Assert.False(IsOpen(s, n), $"level {n} should be locked");
        Assert.Equal("0", s.totalCoinsTxt!.text);
        Assert.True(rig.Log.Contains("time 1"));
    }

    /// <summary>
    /// Three levels share a page, so the page is (unlock - 1) / 3 in whole numbers, held at 4.
    /// Level 7 gives 6 / 3 = 2, level 12 gives 11 / 3 = 3, and 40 would give 13 but stops at 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(7, 2)]
    [InlineData(12, 3)]
    [InlineData(13, 4)]
    [InlineData(40, 4)]
    public void The_screen_opens_on_the_page_of_the_highest_open_level_and_opens_exactly_those_levels(int unlock, int page)
    {
        using var rig = new FrontEndRig();
        StoredSettings.SetInt("unlockLevels", unlock);
        StoredSettings.SetInt("totalMoney", 12345);
        rig.Open(GameNames.Scenes.LevelSelection);

        var s = rig.Find<LevelSelection>();
        Assert.Equal(page, s.indx);
        // The comparison binds tighter than ==, so this reads as IsOpen equals (n <= unlock) and
        // checks open and locked levels alike.
        for (int n = 1; n <= 15; n++) Assert.True(IsOpen(s, n) == n <= unlock, $"level {n} with unlockLevels {unlock}");
        Assert.Equal("12345", s.totalCoinsTxt!.text);

        // the strip slides to the page in 0.8 s and rests there
        rig.Host.RunFor(LevelSelection.StripSeconds + 0.05f);
        Assert.Equal(s.posses[page], s.allLevels!.transform.localPosition.X, 0.01f);
    }

    [Fact]
    public void A_locked_tile_ignores_presses_and_an_open_one_leads_through_loading_to_the_coaster_selection()
    {
        using var rig = new FrontEndRig();
        StoredSettings.SetInt("unlockLevels", 5);
        rig.Open(GameNames.Scenes.LevelSelection);
        var s = rig.Find<LevelSelection>();
        rig.Host.RunFor(1f); // strip at rest on page 1 (levels 4 to 6)

        rig.Click(s.levels[5].transform); // level 6, locked
        // Longer than the 0.3 s an open tile needs below, so a late scene change would be caught.
        rig.Host.RunFor(0.5f);
        Assert.Equal(GameNames.Scenes.LevelSelection, rig.Scene);
        Assert.Equal(0, LevelSelection.selectedLevel);
        // Checked before the open tile is pressed, since that press writes this very text to the
        // log.
        Assert.False(rig.Log.Contains("gamobjec"));

        rig.Click(s.levels[4].transform); // level 5
        Assert.Equal(5, LevelSelection.selectedLevel);
        Assert.True(rig.Log.Contains("gamobjec 5"));
        Assert.True(rig.Log.Contains("Level5"));
        Assert.Equal(GameNames.Scenes.LevelSelection, rig.Scene); // the press is heard before the change
        rig.Host.RunFor(0.3f);
        Assert.Equal(GameNames.Scenes.Loading, rig.Scene);
        Assert.Equal(GameNames.Scenes.CoasterSelection, Loading.nextlevel);
    }

    [Fact]
    public void Paging_stops_at_both_ends_and_previous_page_always_logs()
    {
        using var rig = new FrontEndRig();
        StoredSettings.SetInt("unlockLevels", 10);
        rig.Open(GameNames.Scenes.LevelSelection);
        var s = rig.Find<LevelSelection>();
        // Level 10 is on page 3, so the forward loop below makes more presses than there are pages
        // left.
        Assert.Equal(3, s.indx);
        // past the fifteen come the custom levels' pages
        Assert.Equal(LevelSelection.LastPage + CustomLevelsPage.PageCount, s.lastPage);
        for (int i = 0; i < s.lastPage; i++) s.nextLevels();
        Assert.Equal(s.lastPage, s.indx);
        for (int i = 0; i < s.lastPage + 2; i++) s.preLevels();
        Assert.Equal(0, s.indx);
        // The loop makes two presses more than there are pages to go back, and those are logged
        // too.
        Assert.Equal(s.lastPage + 2, rig.Log.Count("pre"));

        // the page arrows on screen do the same, and the strip follows
        rig.Host.RunFor(1f);
        rig.Click(rig.Button("NextPage"));
        Assert.Equal(1, s.indx);
        rig.Host.RunFor(1f);
        Assert.Equal(s.posses[1], s.allLevels!.transform.localPosition.X, 0.01f);
    }

    [Fact]
    public void Back_and_the_back_key_return_to_the_menu_after_the_click()
    {
        using var rig = new FrontEndRig();
        rig.Open(GameNames.Scenes.LevelSelection);
        rig.Click(rig.Button("Back"));
        // One click sound for one press; the scene changes only after it.
        Assert.Equal(1, rig.Clicks);
        rig.Host.RunFor(0.3f);
        Assert.Equal(GameNames.Scenes.Menu, rig.Scene);

        rig.Open(GameNames.Scenes.LevelSelection);
        rig.Tap(Key.Escape);
        rig.Host.RunFor(0.3f);
        Assert.Equal(GameNames.Scenes.Menu, rig.Scene);
    }
}
