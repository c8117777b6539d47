/*
 * Checks that a second toast replaces the first, outlives a scene load and expires while game time
 * stands still.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Tests.Platform;

public sealed class ToastTests
{
    [Fact]
    public void A_toast_shows_on_a_frozen_game_replaces_the_last_and_clears_itself_across_scene_changes()
    {
        using var host = new HeadlessHost();
        host.LoadScene("A", _ => { });
        Time.timeScale = 0f;
        Toast.Show("first");
        Toast.Show("second", 1f);
        Assert.Equal("second", Toast.Current);
        Assert.Single(Component.FindObjectsOfType<Toast>(includeInactive: true));

        host.LoadScene("B", _ => { });
        host.RunFor(0.5f);
        Assert.Equal("second", Toast.Current);
        // 0.5 + 0.6 = 1.1 s exceeds the toast's 1 s; with a time scale of 0, only a clock that
        // ignores the scale can expire it.
        host.RunFor(0.6f);
        Assert.Null(Toast.Current);
        Assert.True(host.Log.Contains("Toast: second"));
    }
}
