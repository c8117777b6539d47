using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Play;

/// <summary>
/// A level's play objects on the ride test circuit: the six trains with the chosen one running, the
/// level cameras, the sound components and a platform along the first straight, with station
/// passengers for every boarding seat. The lead car starts <see cref="StartDistance"/> metres along
/// the circuit's (or the given course's) first piece, held at rest until <see cref="Drive"/>.
/// </summary>
internal sealed class PlayRig : StepRig
{
    public const float StartDistance = 16f;
    /// <summary>The platform runs along the right of the first straight, its top at the cars' floor.</summary>
    public const float PlatformOffset = 2.2f;

    public List<Track> Pieces { get; private set; } = new();
    public CurrentCoasterCart Loader { get; private set; } = null!;
    public CoasterTrain Train => Loader.activeTrain!;
    public GameObject MainCamera { get; private set; } = null!;
    public List<Characters> StationPassengers { get; } = new();
    public Transform Platform { get; private set; } = null!;

    public PlayRig(int coaster = 1, int soundKey = 0, Action? extra = null, Func<List<Track>>? course = null)
    {
        CoasterSlection.currentCoaster = coaster;
        Build(() =>
        {
            StoredSettings.SetInt(GameNames.Keys.Sound, soundKey);
            Pieces = course?.Invoke() ?? CircuitRideTests.LayCircuit();
            Loader = CurrentCoasterCart.Build(Pieces[0], StartDistance);
            var lead = Loader.activeTrain!.leadCar;
            MainCamera = LevelCameras.Build(lead, new Vector3(-30f, 20f, -30f), new Vector3(15f, 8f, 10f));
            Platform = new GameObject("Platform").transform;
            Platform.position = new Vector3(PlatformOffset, CoasterCarArt.FloorHeight, 0f);
            int seed = 500;
            foreach (var (car, seat) in CoasterTrain.BoardingSeats)
            {
                // abreast of its seat, on the platform
                var seatWorld = Loader.activeTrain.transform.Find("Cart" + car)!.TransformPoint(CoasterCarArt.SeatPositions[seat]);
                var local = Platform.InverseTransformPoint(new Vector3(PlatformOffset + 0.6f, 0f, seatWorld.Z));
                StationPassengers.Add(PassengerSpawner.Place(Platform, local with { Y = 0f }, Loader.trains, car, seat, platformSide: 1f, seed++));
            }
            extra?.Invoke();
        });
        // held at the platform, as a station holds a stopped train
        Drive(0f);
    }

    /// <summary>Drives and holds <paramref name="speed"/> on every piece, as the speed control does.</summary>
    public void Drive(float speed) => CircuitRideTests.SetSpeed(Pieces, speed, 6000f);

    /// <summary>Every station passenger starts boarding, as the "station1" zone has them do.</summary>
    public void Board()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(GameNames.Tags.StationCharacters))
            go.GetComponent<Characters>()!.ActivateStationCharacters();
    }

    public float LeadSpeed => Train.carts[0].GetComponent<Rigidbody>()!.velocity.Length();

    /// <summary>A rider's offset from its seat, in the car's frame (metres).</summary>
    public static Vector3 SeatOffset(Characters rider, int seat) =>
        rider.transform.parent!.InverseTransformPoint(rider.transform.position) - CoasterCarArt.SeatPositions[seat];
}
