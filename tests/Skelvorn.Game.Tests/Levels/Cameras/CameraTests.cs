/*
 * Steps a PlayRig through time and measures where the cameras stand and what they face. The main
 * camera carries both StartUpCamera, which flies the intro and parking flights, and SmoothFollow,
 * which chases the train, so a test hands over by disabling one and enabling the other. Framings
 * are compared in the lead car's own frame, which keeps the expected figures the same wherever the
 * train is. SmoothFollow2 and SmoothFollowNew are tried on objects of their own, added through the
 * rig's extra action.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Play;

/// <summary>The intro and stop flights, the chase camera's framings and the switch to the driver's camera.</summary>
[Collection(GameStatics.Name)]
public class CameraTests
{
    private static (SmoothFollow chase, StartUpCamera startUp) Cameras(PlayRig rig) =>
        (rig.MainCamera.GetComponent<SmoothFollow>()!, rig.MainCamera.GetComponent<StartUpCamera>()!);

    /// <summary>Drives with the chase camera on, as the level does once play starts.</summary>
    private static SmoothFollow Chase(PlayRig rig)
    {
        var (chase, startUp) = Cameras(rig);
        // Both scripts steer the same camera, so the flight has to be off while the chase is on.
        startUp.enabled = false;
        chase.enabled = true;
        return chase;
    }

    [Fact]
    public void The_intro_flies_from_the_start_marker_to_the_vantage_point_in_six_seconds_watching_the_train()
    {
        using var rig = new PlayRig();
        var cam = rig.MainCamera.transform;
        rig.Steps(1);
        // The tolerance is wide because the flight has already begun to move the camera in this
        // first step.
        PlayAssert.Near(new Vector3(-30f, 20f, -30f), cam.position, 1.5f, "camera after the first step");
        rig.Seconds(3f);
        var halfway = cam.position;
        // The whole way is about 61 m. A flight at even speed would still be some 31 m off at
        // halfway, so the limit of 5 m is met only by one that starts fast and slows down.
        Assert.True(Vector3.Distance(halfway, new Vector3(15f, 8f, 10f)) < 5f, $"an ease-out flight covers most of the way by halfway, camera at {halfway}");
        rig.Seconds(3.1f);
        PlayAssert.Near(new Vector3(15f, 8f, 10f), cam.position, 0.01f, "camera after 6 s");
        var toTrain = Vector3.Normalize(rig.Train.leadCar.transform.position - cam.position);
        // A dot product of 0.999 allows the view to be about 2.6 degrees off the train.
        Assert.True(Vector3.Dot(cam.forward, toTrain) > 0.999f, "the camera does not look at the train");
    }

    [Fact]
    public void The_parking_flight_returns_to_the_vantage_point()
    {
        using var rig = new PlayRig();
        // Waits out the six-second intro, so the camera is at the vantage point before the chase
        // takes over.
        rig.Seconds(6.2f);
        var (chase, startUp) = Cameras(rig);
        chase.enabled = true;
        startUp.enabled = false;
        rig.Seconds(3f);
        // The chase must first have carried the camera away, or the last check would pass without
        // any flight.
        Assert.True(Vector3.Distance(rig.MainCamera.transform.position, new Vector3(15f, 8f, 10f)) > 5f, "the chase camera did not take over");
        chase.enabled = false;
        startUp.enabled = true;
        startUp.ParkingCamera();
        rig.Seconds(9.1f);
        PlayAssert.Near(new Vector3(15f, 8f, 10f), rig.MainCamera.transform.position, 0.01f, "camera 9 s into the parking flight");
    }

    [Theory]
    // index, damping, rotationDamping, distance, height, wantedRotation
    [InlineData(0, 5f, 10f, 2.5f, 1.2f, 0f)]
    [InlineData(1, 5f, 5f, 12f, 7f, 90f)]
    [InlineData(2, 5f, 5f, 12f, 7f, -90f)]
    [InlineData(3, 2f, 5f, 12f, 7f, 180f)]
    [InlineData(4, 5f, 5f, 15f, 1f, 180f)]
    [InlineData(7, 1f, 2f, 3f, 4f, 5f)] // no such framing: nothing changes
    public void Each_framing_sets_its_values_and_the_camera_swings_round_the_train_to_it(int index, float damping, float rotationDamping, float distance, float height, float yaw)
    {
        using var rig = new PlayRig();
        var chase = Chase(rig);
        // These start values differ from those of framings 0 to 4 and equal the row for index 7,
        // so a framing that is ignored shows up as 1, 2, 3, 4, 5 left as they were.
        chase.damping = 1f;
        chase.rotationDamping = 2f;
        chase.distance = 3f;
        chase.height = 4f;
        chase.wantedRotation = 5f;
        chase.followBehind = true;
        chase.SwitchCamera(index);
        Assert.Equal((damping, rotationDamping, distance, height, yaw), (chase.damping, chase.rotationDamping, chase.distance, chase.height, chase.wantedRotation));

        // The camera closes in on its place gradually, so it gets time to settle even at the
        // lowest damping in the rows, 1.
        rig.Seconds(12f);
        // in the lead car's frame: the pivot is a metre over the car, turned to the framing's yaw
        var lead = rig.Train.leadCar.transform;
        // Framing 3, for example, has distance 12, height 7 and yaw 180: the offset (0, 0, -12)
        // turns to (0, 0, 12), which gives (0, 8, 12), ahead of the car.
        var expected = new Vector3(0f, 1f + height, 0f) + Vector3.Transform(new Vector3(0f, 0f, -distance), Quat.Euler(0f, yaw, 0f));
        PlayAssert.Near(expected, lead.InverseTransformPoint(rig.MainCamera.transform.position), 0.1f, $"framing {index} in the car's frame");
        var toPivot = Vector3.Normalize(lead.Find(GameNames.Objects.CameraPivot)!.position - rig.MainCamera.transform.position);
        Assert.True(Vector3.Dot(rig.MainCamera.transform.forward, toPivot) > 0.999f, $"framing {index}: the camera does not face the train");
    }

    [Fact]
    public void Not_following_behind_puts_the_camera_ahead_of_the_train_and_a_catch_up_over_one_step_snaps_without_overshoot()
    {
        using var rig = new PlayRig();
        var chase = Chase(rig);
        chase.followBehind = false;
        // With a step of 0.02 s this is a damping of 75. An unlimited blend by 1.5 would carry the
        // camera past its goal by half the gap, so the share covered in one step has to stop at 1.
        chase.damping = 1f / StepRig.Step * 1.5f; // Δt × damping = 1.5 in every step
        rig.Steps(3);
        var lead = rig.Train.leadCar.transform;
        // With followBehind off the distance counts forwards from the car, hence the plus sign on
        // the last axis.
        PlayAssert.Near(new Vector3(0f, 1f + chase.height, chase.distance), lead.InverseTransformPoint(chase.steppedPosition), 0.001f, "camera in the car's frame");
    }

    [Fact]
    public void The_crash_framing_drifts_towards_a_close_shot_and_keeps_the_train_in_the_picture()
    {
        using var rig = new PlayRig();
        var chase = Chase(rig);
        // Lets the chase camera fall in behind the train first, so the jump measured below comes
        // from the change of framing.
        rig.Seconds(2f);
        chase.CrashCam();
        Assert.Equal((SmoothFollow.CrashDamping, SmoothFollow.CrashRotationDamping, 2.5f, 1.2f, -30f), (chase.damping, chase.rotationDamping, chase.distance, chase.height, chase.wantedRotation));
        var before = rig.MainCamera.transform.position;
        rig.Steps(1);
        float jump = Vector3.Distance(before, rig.MainCamera.transform.position);
        // The new framing may only be approached, not taken at once, so a single step must stay
        // under half a metre.
        Assert.True(jump < 0.5f, $"the crash camera jumped {jump:F2} m in one step");
        var lead = rig.Train.leadCar.transform;
        // Looked at after each second, not just at the end, because the camera could lose the
        // train on the way; 0.95 is a limit of about 18 degrees.
        for (int second = 1; second <= 3; second++)
        {
            rig.Seconds(1f);
            var toTrain = Vector3.Normalize(lead.position - rig.MainCamera.transform.position);
            float facing = Vector3.Dot(rig.MainCamera.transform.forward, toTrain);
            // The message is built even when the check passes, and rounding can lift the dot
            // product just above 1, where Acos gives NaN; the clamp prevents that.
            Assert.True(facing > 0.95f, $"{second} s into the crash framing the camera looks {MathF.Acos(Math.Clamp(facing, -1f, 1f)) * 180f / MathF.PI:F0} degrees away from the train");
        }
    }

    [Fact]
    public void The_camera_button_switches_between_the_chase_and_the_driver_camera()
    {
        using var rig = new PlayRig();
        rig.Steps(1);
        var main = rig.MainCamera.GetComponent<Camera>()!;
        var driver = GameObject.FindWithTag(GameNames.Tags.DriverCamera)!;
        // As a child of the lead car the driver's camera is carried along with it.
        Assert.Same(rig.Train.leadCar.transform, driver.transform.parent);
        Assert.Same(main, Camera.Active(rig.Host.Runtime));
        LevelCameras.ShowDriverView(true);
        Assert.True(LevelCameras.driverViewShown);
        Assert.Same(driver.GetComponent<Camera>(), Camera.Active(rig.Host.Runtime));
        // Switching back must restore the very camera that was active before.
        LevelCameras.ShowDriverView(false);
        Assert.False(LevelCameras.driverViewShown);
        Assert.Same(main, Camera.Active(rig.Host.Runtime));
    }

    [Fact]
    public void SmoothFollow2_turns_the_short_way_round_through_north()
    {
        // The camera starts at 350 degrees and its target is at 10: 20 degrees through north, or
        // 340 the other way round.
        using var rig = new PlayRig(extra: () =>
        {
            var target = new GameObject("Target");
            target.transform.eulerAngles = new Vector3(0f, 10f, 0f);
            var cam = new GameObject("Follow2");
            cam.transform.eulerAngles = new Vector3(0f, 350f, 0f);
            cam.AddComponent<SmoothFollow2>(f => f.target = target.transform);
        });
        var follow = GameObject.Find("Follow2")!.transform;
        var yaws = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            rig.Steps(1);
            yaws.Add(follow.eulerAngles.Y);
        }
        // On the short way the yaw stays between 349 and 360 or between 0 and 10.5; a value in
        // between, such as 180, means the camera turned the wrong way.
        Assert.All(yaws, y => Assert.True(y >= 349f || y <= 10.5f, $"yaw {y:F1} went the long way round"));
        PlayAssert.Near(10f, yaws[^1], 0.5f, "yaw after 2 s (degrees)");
    }

    [Fact]
    public void SmoothFollowNew_without_a_target_reports_it_and_switches_itself_off()
    {
        using var rig = new PlayRig(extra: () => new GameObject("Lost Camera").AddComponent<SmoothFollowNew>());
        // Two steps, so that a script still running after the first would have the chance to
        // report again and break the count of one.
        rig.Steps(2);
        var follow = GameObject.Find("Lost Camera")!.GetComponent<SmoothFollowNew>()!;
        Assert.False(follow.enabled);
        Assert.Equal(1, rig.Log.Count("No target is set in the SmoothFollow Script attached to Lost Camera"));
    }
}
