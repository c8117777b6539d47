using System.Globalization;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Corvane.Track;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Game.Editor;

/// <summary>
/// Plays a level three times on a headless host, as the level tests do: the careful autopilot (can it be
/// finished, and in what time), flat out (does it fail, as a level with a marked curve must) and a
/// relaxed driver at three quarters of the careful speeds. From the times it suggests a countdown and
/// medal times, which the editor can take into the file.
/// </summary>
public static class LevelCheck
{
    /// <summary>Game seconds a run may take before it counts as never finishing.</summary>
    public const float RunLimit = 600f;

    /// <summary>What the three runs showed.</summary>
    public sealed record Verdict(bool completable, float? carefulSeconds, bool failsFlatOut, float? relaxedSeconds, float? countdown, MedalTimes? medals, string? carefulEnd)
    {
        public string Describe()
        {
            var sb = new System.Text.StringBuilder();
            sb.Append(completable ? $"Can be finished: careful run {Clock(carefulSeconds)}." : $"Cannot be finished: the careful run {carefulEnd ?? "never parks"}.");
            sb.Append(failsFlatOut ? " Flat out fails it." : " Flat out does not fail it: mark a curve.");
            if (relaxedSeconds is { } r) sb.Append(" Relaxed run " + Clock(r) + ".");
            if (countdown is { } c && medals is { } m)
                sb.Append(string.Create(CultureInfo.InvariantCulture, $" Suggested countdown {Clock(c)}, medals {m.gold:0.#} / {m.silver:0.#} / {m.bronze:0.#} s."));
            return sb.ToString();
        }

        private static string Clock(float? s) => s is { } v ? MedalLook.Clock(v, 1) : "-";
    }

    /// <summary>
    /// Plays <paramref name="level"/> (a copy is taken) three ways, as a custom level — or, with
    /// <paramref name="asShipped"/>, under its own number with the rules the shipped levels have by number
    /// (the tutorial's hints, the last level's ending). Run it off the game's thread: it builds whole levels.
    /// </summary>
    public static Verdict Run(LevelData level, bool asShipped = false)
    {
        var played = asShipped ? EditorDocument.Copy(level) : CustomLevels.SetTrial(level).data;
        int selected = LevelSelection.selectedLevel;
        var policy = LevelAutopilot.policy;
        try
        {
            var (careful, carefulEnd) = Play(played, AutopilotPolicy.Careful);
            var (flatOut, _) = Play(played, AutopilotPolicy.Reckless);
            var relaxedData = EditorDocument.Copy(played);
            relaxedData.autopilot.cruise *= 0.75f;
            relaxedData.autopilot.careful *= 0.75f;
            var (relaxed, _) = Play(relaxedData, AutopilotPolicy.Careful);
            float? countdown = null;
            MedalTimes? medals = null;
            if (careful is { } c)
            {
                countdown = MathF.Ceiling(c + GameManager.ParkingTime + MathF.Max(6f, c * 0.15f));
                medals = Suggest(c, relaxed, countdown.Value);
            }
            return new Verdict(careful is not null, careful, flatOut is null, relaxed, countdown, medals, carefulEnd);
        }
        finally
        {
            LevelSelection.selectedLevel = selected;
            LevelAutopilot.policy = policy;
        }
    }

    /// <summary>
    /// Medal times from a careful and a relaxed run: gold a little under the careful run, silver over it,
    /// bronze within reach of the relaxed run and inside the countdown; half seconds.
    /// </summary>
    public static MedalTimes Suggest(float careful, float? relaxed, float countdown)
    {
        float bronze = Half(MathF.Max(careful, relaxed ?? careful) * 1.4f);
        bronze = MathF.Min(bronze, Half(countdown - 0.5f, down: true));
        float silver = MathF.Min(Half(careful * 1.15f), Half((careful + bronze) / 2f));
        return new MedalTimes(Half(careful * 0.97f, down: true), silver, bronze);
    }

    private static float Half(float seconds, bool down = false) => (down ? MathF.Floor(seconds * 2f) : MathF.Ceiling(seconds * 2f)) / 2f;

    /// <summary>One run: the run time when it parked and reached "LevelComplete", else none and how it ended.</summary>
    private static (float? seconds, string? end) Play(LevelData data, AutopilotPolicy policy)
    {
        LevelAutopilot.policy = policy;
        BestRun.lastResult = null;
        using var host = new HeadlessHost(new HeadlessHostOptions { Settings = new MemorySettingsStore() });
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // the result screens and the menu are not needed to see where a run ends
        foreach (var name in new[] { GameNames.Scenes.LevelComplete, GameNames.Scenes.LevelFailed, GameNames.Scenes.Menu, GameNames.Scenes.Loading })
            host.Register(name, _ => { });
        host.Register(data.sceneName, scene => LevelBuilder.Build(scene, data));
        LevelSelection.selectedLevel = data.level;
        host.LoadScene(data.sceneName);
        host.RunUntil(() => host.ActiveScene.name is GameNames.Scenes.LevelComplete or GameNames.Scenes.LevelFailed or GameNames.Scenes.Menu, RunLimit);
        var end = host.ActiveScene.name;
        // the last shipped level parks into the menu, not a result screen
        if (end == GameNames.Scenes.LevelComplete || host.Log.Contains("game complete"))
            if (BestRun.lastResult is { } result) return (result.seconds, null);
        string how = end == GameNames.Scenes.LevelFailed
            ? host.Log.Contains("Time Up") ? "runs out of time" : "fails (a crash, a wrong turn or a broken coupling)"
            : $"has not ended after {RunLimit:0} s";
        return (null, how);
    }
}
