using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game;

namespace Skelvorn.Benchmarks.Play;

/// <summary>
/// One physics step of a level's world in play: a loop of track with rails over a ground, twenty zone volumes
/// along it, the six coasters with the longest (six cars, with its riders and four boarded station
/// passengers, each a locked kinematic body) running at 20 m/s, and the chase camera following it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneStepPerIteration))]
public class LevelStepBenchmarks : PhysicsStepBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        Start();
        List<Track> pieces = null!;
        CurrentCoasterCart loader = null!;
        CoasterSlection.currentCoaster = 4;
        _host.LoadScene("Bench level", _ =>
        {
            pieces = LayCircuit();
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0f, -1.5f, 60f);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400f, 1f, 400f));
            for (int i = 0; i < 20; i++)
            {
                var piece = pieces[i % pieces.Count];
                var zone = new GameObject(i % 2 == 0 ? "idleLoopTrigger" : "exitedAnimOnUpwards");
                zone.transform.position = piece.Centeroid + new Vector3(0f, 1f, 0f);
                zone.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(6f, 4f, 1f); });
            }
            loader = CurrentCoasterCart.Build(pieces[0], 16f);
            var platform = new GameObject("Platform").transform;
            platform.position = new Vector3(2.2f, CoasterCarArt.FloorHeight, 0f);
            int seed = 1;
            foreach (var (car, seat) in CoasterTrain.BoardingSeats)
            {
                var seatZ = loader.activeTrain!.transform.Find("Cart" + car)!.TransformPoint(CoasterCarArt.SeatPositions[seat]).Z;
                PassengerSpawner.Place(platform, new Vector3(0.6f, 0f, seatZ), loader.trains, car, seat, 1f, seed++);
            }
            var main = LevelCameras.Build(loader.activeTrain!.leadCar, new Vector3(-30f, 20f, -30f), new Vector3(15f, 8f, 10f));
            main.GetComponent<StartUpCamera>()!.enabled = false;
            main.GetComponent<SmoothFollow>()!.enabled = true;
        });
        foreach (var p in pieces) p.acceleration = p.brakes = new SpeedAndForce(0f, 20000f);
        using (_runtime.MakeCurrent())
            foreach (var go in GameObject.FindGameObjectsWithTag(GameNames.Tags.StationCharacters)) go.GetComponent<Characters>()!.ActivateStationCharacters();
        _world = _host.ActiveScene.physics;
        // boarded and settled at the platform, then up to speed with every piece's mesh built
        _host.RunFor(8f);
        foreach (var p in pieces)
        {
            p.acceleration = new SpeedAndForce(20f, 20000f);
            p.brakes = new SpeedAndForce(20f, 20000f);
        }
        _host.RunFor(8f);
        if (loader.activeTrain!.carts.Any(c => c.CurrentTrack is null)) throw new InvalidOperationException("The train left the track while settling.");
    }

    /// <summary>A level's loop of about 700 m: a long platform straight, a climb and drop, and four wide turns.</summary>
    private static List<Track> LayCircuit()
    {
        var course = new CourseBuilder(Vector3.Zero, 0f) { namePrefix = "Level" };
        course.Straight(80f).Hill(8f, 40f).Hill(-8f, 40f)
            .Right(90f, 40f).Straight(60f)
            .Right(90f, 40f).Straight(160f)
            .Right(90f, 40f).Straight(60f)
            .Right(90f, 40f);
        course.Close();
        return course.pieces.ToList();
    }
}
