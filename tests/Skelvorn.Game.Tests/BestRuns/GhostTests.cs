/*
 * Checks ghost runs from three sides: encoding and decoding a run made from formulas, loading a
 * broken file before a level is played, and comparing the ghost train's cars with the run they
 * replay. Circle builds the synthetic runs for the first two, while Drive plays level 2 and
 * returns car positions keyed by clock frame for the third. The replay test needs its two Drive
 * calls in that order and in one rig, because the second replays what the first recorded.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.BestRuns;

/// <summary>The ghost file, its failures, and the ghost train replaying the run it was recorded from.</summary>
[Collection(GameStatics.Name)]
public sealed class GhostTests
{
    /// <summary>A train of <paramref name="cars"/> driving a wavy circle for <paramref name="seconds"/>, sampled at the ghost rate.</summary>
    private static GhostRun Circle(int cars, float seconds, int level = 1)
    {
        // The extra sample is the one at time zero, so a run has a pose at its start as well as at
        // its end.
        int samples = (int)(seconds * GhostRun.SampleRate) + 1;
        var run = new GhostRun(cars, samples) { level = level, coaster = 4, runTimeMs = (int)(seconds * 1000f) };
        for (int i = 0; i < samples; i++)
        {
            float t = i * GhostRun.SampleInterval;
            run.Begin(t);
            for (int c = 0; c < cars; c++)
            {
                // The angle is distance over radius: 20 units per second on a circle of radius 80,
                // each car 2.75 units of arc behind the one before. At t = 0 the second car is at
                // about -0.034 rad, and after 180 s the first is at 45 rad, some seven laps.
                float a = (t * 20f - c * 2.75f) / 80f;
                // The offsets move the circle's centre away from the origin, so the coordinates
                // are large and of both signs, and the height swings between 2 and 4.
                var p = new Vector3(80f * MathF.Sin(a) + 500f, 3f + MathF.Sin(a * 3f), 80f * MathF.Cos(a) - 200f);
                run.Set(i, c, p, Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(a + 1.5f, 0.1f * MathF.Sin(a * 3f), 0.2f * MathF.Cos(a))));
            }
        }
        return run;
    }

    [Fact]
    public void A_ghost_file_round_trips_within_a_millimetre_and_three_minutes_of_six_cars_stay_under_200_KB()
    {
        var run = Circle(cars: 6, seconds: 180f);
        var bytes = GhostFile.Encode(run);
        Assert.True(bytes.Length < 200 * 1024, $"three minutes of six cars take {bytes.Length / 1024.0:0.0} KB");
        var back = GhostFile.Decode(bytes, out var problem);
        Assert.True(back is not null, problem);
        Assert.Equal((run.level, run.coaster, run.carCount, run.count, run.runTimeMs), (back.level, back.coaster, back.carCount, back.count, back.runTimeMs));
        // Poses lie in one flat array of samples times cars, so a single index walks all of them.
        for (int i = 0; i < run.count * run.carCount; i++)
        {
            float d = Vector3.Distance(run.positions[i], back.positions[i]);
            Assert.True(d < 0.001f, $"pose {i} moved {d * 1000f:0.000} mm");
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped.
            float dot = MathF.Abs(Quaternion.Dot(run.rotations[i], back.rotations[i]));
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them. A limit of 0.2° is therefore compared as the cosine of 0.1°, which is 0.2 * π
            // / 360 in radians.
            Assert.True(dot > MathF.Cos(0.2f * MathF.PI / 360f), $"pose {i} turned more than 0.2° (dot {dot})");
        }
        Assert.Equal(run.times, back.times);
    }

    /// <summary>
    /// A row holds a label, a function that spoils good bytes, and a phrase the log line must
    /// contain. The flip with 0x40 is sure to change its byte, which lies past the header. The last
    /// two rows ignore their input; the final one is a well-formed ghost of level 2 that gets
    /// stored under level 1's name.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles => new()
    {
        { "cut short", b => b[..(b.Length * 2 / 3)], "cut short" },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[GhostFile.HeaderBytes + 100] ^= 0x40; return c; }, "checksum" },
        { "from a newer game", b => { var c = (byte[])b.Clone(); c[4] = (byte)(GhostFile.Version + 1); return c; }, "newer game" },
        { "not a ghost", _ => "{ \"level\": 1, \"samples\": [], \"note\": \"this is a settings file, not a ghost\" }"u8.ToArray(), "not a ghost file" },
        { "another level's", _ => GhostFile.Encode(Circle(4, 20f, level: 2)), "ghost of level 2" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_ghost_file_that_cannot_be_replayed_is_set_aside_with_a_log_line_and_the_level_still_plays(string what, Func<byte[], byte[]> spoil, string reason)
    {
        using var rig = new BestRunRig(onDisk: true);
        var path = rig.GhostPath(1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The spoiled file must be in place before the level is played, since the log line is
        // expected from that play.
        File.WriteAllBytes(path, spoil(GhostFile.Encode(Circle(4, 20f))));

        var result = rig.Play(BestRunRig.Data(1));
        Assert.True(rig.Log.Messages().Any(m => m.Contains("Ghost set aside") && m.Contains(reason)),
            $"no set-aside line naming '{reason}' for a file {what}: " + string.Join(" | ", rig.Log.Messages().Where(m => m.Contains("host"))));
        // The broken file is kept under a new name beside the old path, and there must be exactly
        // one such file.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, GhostStore.FileName(1) + ".bad-*"));
        Assert.True(result is { newRecord: true }, "the level should have completed and set its record");
        // the completed run wrote a good ghost in the broken one's place
        Assert.NotNull(rig.Do(() => GhostStore.Load(1)));
    }

    [Fact]
    public void The_ghost_train_replays_the_recorded_run_within_1_cm_and_hides_when_switched_off()
    {
        using var rig = new BestRunRig(onDisk: true);
        var recorded = Drive(rig, ghostCars: false);
        // 3600 frames are one minute at 60 Hz; a shorter run would make the comparison below too
        // thin.
        Assert.True(recorded.Count > 60 * 60, $"the run lasted only {recorded.Count} frames");

        var replayed = Drive(rig, ghostCars: true);
        int compared = 0;
        float worst = 0f;
        int worstAt = 0;
        foreach (var (clock, poses) in replayed)
        {
            // A clock frame that the first run did not see has no true position to compare with.
            // The count of compared frames below keeps such skips under control.
            if (!recorded.TryGetValue(clock, out var truth)) continue;
            for (int c = 0; c < truth.Length; c++)
            {
                float d = Vector3.Distance(truth[c], poses[c]);
                if (d <= worst) continue;
                worst = d;
                worstAt = clock;
            }
            compared++;
        }
        // Without this limit, two runs whose keys hardly met would pass with a tiny deviation
        // taken from a few frames.
        Assert.True(compared > recorded.Count * 9 / 10, $"only {compared} of {recorded.Count} frames met the same clock in both runs");
        Assert.True(worst < 0.01f, $"the ghost strayed up to {worst * 100f:0.00} cm from the run it replays (at frame {worstAt} of {recorded.Count})");

        // The switch is turned off before the level opens, and the run goes one second past the
        // intro, so the absence of the train is checked in play and not merely before it could
        // appear.
        rig.Do(() => BestRecords.ghostShown = false);
        rig.Open(2);
        rig.Host.RunFor(GameManager.IntroTime + 1f);
        Assert.Null(rig.Run.ghostTrain);
        Assert.Null(rig.Do(() => Component.FindObjectOfType<GhostTrain>()));
    }

    /// <summary>Plays level 2; per frame of run time, the train's drawn car positions, or the ghost train's cars.</summary>
    private static Dictionary<int, Vector3[]> Drive(BestRunRig rig, bool ghostCars)
    {
        var frames = new Dictionary<int, Vector3[]>();
        rig.Open(2);
        while (rig.SceneName == "Level2")
        {
            rig.Host.RunFrame();
            // Frames without a running run are left out, which covers a missing instance as well
            // as one that is not running.
            if (BestRun.instance is not { running: true } run) continue;
            // the clock counts whole 60 Hz frames: its frame number is the key both runs share
            int key = (int)MathF.Round(run.rideTime * 60f);
            Vector3[] poses;
            if (ghostCars)
            {
                Assert.NotNull(run.ghostTrain);
                poses = run.ghostTrain!.cars.Select(t => t.position).ToArray();
            }
            else
            {
                // Select is lazy, so ToArray inside the delegate makes the pose reads happen
                // within rig.Do and not after it has returned.
                poses = rig.Do(() => run.train!.carts.Select(c =>
                {
                    DrawnPose.Get(c.transform, out var p, out _);
                    return p;
                }).ToArray());
            }
            // Frames that share a clock value overwrite each other, so a standing clock leaves one
            // entry.
            frames[key] = poses;
        }
        // The loop ends on leaving Level2 for whatever scene, a failed run included; only this
        // check tells a completed run from the others.
        Assert.True(rig.SceneName == GameNames.Scenes.LevelComplete, "the run ended on " + rig.SceneName + ": " + string.Join(" | ", rig.Log.Messages().TakeLast(15)));
        return frames;
    }
}
