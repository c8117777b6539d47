using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game;

/// <summary>
/// Makes the level's people: riders seated in a train (<see cref="SeatRider"/>, used by
/// <see cref="CoasterTrain.Create"/>), station passengers waiting on a platform for a seat
/// (<see cref="Place"/>) and pedestrians pacing (<see cref="Pedestrian"/>). Every passenger is a
/// <see cref="PassengerFigureArt"/> figure with a <see cref="Characters"/>, a capsule and a kinematic
/// body that rides locked in its seat until a crash throws it out.
/// </summary>
public static class PassengerSpawner
{
    /// <summary>The figure's capsule: its radius decides how early a walker touches its seat volume.</summary>
    public const float CapsuleRadius = 0.2f;
    public const float CapsuleHeight = 1.3f;
    private const float VolumeHalfThickness = 0.05f;

    /// <summary>A rider already in <paramref name="seat"/> (0 to 3) of <paramref name="car"/>, seated and locked.</summary>
    public static Characters SeatRider(Transform car, int seat, int seed)
    {
        var figure = Figure(car.name + " Rider " + seat, seed, car);
        figure.transform.localPosition = CoasterCarArt.SeatPositions[seat];
        var poser = figure.GetComponent<PassengerPoser>()!;
        poser.seated = true;
        poser.animator.Play(PassengerAnimations.Idle);
        figure.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezeAll;
        return figure.AddComponent<Characters>(c =>
        {
            c.currentCart = car.name;
            c.currentYpos = CoasterCarArt.SeatPositions[seat].Y;
            c.isEntered = true;
        });
    }

    /// <summary>
    /// A station passenger, tagged "StationChars", standing at <paramref name="localPosition"/> on
    /// <paramref name="platform"/> (feet on it) and facing along it, until the train stops at the
    /// station; then it walks to <paramref name="seat"/> of car "Cart" + <paramref name="carNumber"/>
    /// and sits down. Use a seat of <see cref="CoasterTrain.BoardingSeats"/>, which every coaster keeps
    /// free. <paramref name="trains"/> are the level's trains (each gets the seat's boarding point and
    /// arrival volume; the one that runs is found by name on boarding). <paramref name="platformSide"/>
    /// is +1 when the platform is on the train's right, −1 on its left; stand the passenger roughly
    /// abreast of where its seat stops, since it walks straight across to it.
    /// </summary>
    public static Characters Place(Transform platform, Vector3 localPosition, IEnumerable<CoasterTrain> trains, int carNumber, int seat,
        float platformSide, int seed, float walkSpeed = 1.5f)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(trains);
        if (seat < 0 || seat >= CoasterCarArt.SeatPositions.Length) throw new ArgumentOutOfRangeException(nameof(seat), seat, "A car has seats 0 to 3.");
        string cartName = GameNames.Objects.Car(carNumber);
        string volumeName = cartName + " Seat " + seat;
        string boardName = "Board " + carNumber + "." + seat;
        float side = platformSide >= 0f ? 1f : -1f;
        var seatPos = CoasterCarArt.SeatPositions[seat];
        // the walker touches the volume a capsule's radius before its middle reaches it: put the
        // volume that far past the seat, and the boarding point further on, so it stops on the seat
        float reach = CapsuleRadius + VolumeHalfThickness;
        var volumeCentre = new Vector3(seatPos.X - side * reach, CoasterCarArt.FloorHeight + 0.8f, seatPos.Z);
        var boardPoint = new Vector3(seatPos.X - side * (reach + 0.3f), CoasterCarArt.FloorHeight, seatPos.Z);

        Transform? target = null;
        foreach (var train in trains)
        {
            var car = train.transform.Find(cartName);
            if (car is null) continue;
            var board = car.Find(boardName);
            if (board is null)
            {
                board = new GameObject(boardName).transform;
                board.SetParent(car, false);
                board.localPosition = boardPoint;
                SeatVolume(car, volumeName, volumeCentre);
            }
            target ??= board;
        }
        if (target is null) Debug.LogWarning($"No train has a car named '{cartName}' for the station passenger.");

        var figure = Figure("Station Passenger " + cartName + "." + seat, seed, null);
        figure.tag = GameNames.Tags.StationCharacters;
        figure.transform.position = platform.TransformPoint(localPosition);
        var along = platform.forward;
        var facing = new Vector3(along.X, 0f, along.Z);
        figure.transform.rotation = Quat.LookRotation(facing.LengthSquared() > 1e-6f ? facing : Vector3.UnitZ);
        return figure.AddComponent<Characters>(c =>
        {
            c.isStationCharacter = true;
            c.currentCart = cartName;
            c.currentTargetPos = volumeName;
            c.currentYpos = seatPos.Y;
            c.target = target;
            c.speed = walkSpeed;
        });
    }

    /// <summary>
    /// A pedestrian walking from <paramref name="from"/> towards <paramref name="to"/> and back for ever
    /// (<see cref="MoveChar"/>; it turns 5 m short of each point, so put the points that far beyond
    /// where it should turn). The markers are made as children of <paramref name="parent"/>.
    /// </summary>
    public static MoveChar Pedestrian(Vector3 from, Vector3 to, int seed, float speed = 1.2f, Transform? parent = null)
    {
        var figure = PassengerFigureArt.Create("Pedestrian " + seed, seed, parent);
        figure.transform.position = from;
        var dir = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        if (dir.LengthSquared() > 1e-6f) figure.transform.rotation = Quat.LookRotation(dir);
        figure.GetComponent<PassengerPoser>()!.SetTrigger("walking");
        var front = SceneMarker.Create("Pedestrian " + seed + " To", to, parent);
        var back = SceneMarker.Create("Pedestrian " + seed + " From", from, parent);
        return figure.AddComponent<MoveChar>(m =>
        {
            m.MoveToPos = front;
            m.MoveToBackPos = back;
            m.SpeedToMove = speed;
        });
    }

    private static GameObject Figure(string name, int seed, Transform? parent)
    {
        var figure = PassengerFigureArt.Create(name, seed, parent);
        figure.AddComponent<CapsuleCollider>(c =>
        {
            c.radius = CapsuleRadius;
            c.height = CapsuleHeight;
            c.center = new Vector3(0f, 0.4f, 0f);
        });
        figure.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = CoasterTrain.PassengerMass;
            rb.isKinematic = true;
            rb.useGravity = false;
        });
        return figure;
    }

    // its own kinematic body rides with the car, so what touches it is not news to the car's own zone checks
    private static void SeatVolume(Transform car, string name, Vector3 centre)
    {
        var go = new GameObject(name);
        go.transform.SetParent(car, false);
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>(b =>
        {
            b.isTrigger = true;
            b.size = new Vector3(2f * VolumeHalfThickness, 1.6f, 0.6f);
        });
        go.AddComponent<Rigidbody>(rb =>
        {
            rb.isKinematic = true;
            rb.useGravity = false;
        });
    }
}
