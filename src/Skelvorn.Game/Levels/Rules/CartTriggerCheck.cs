using Skelvorn.Engine;
using Skelvorn.Game;
using Zone = Skelvorn.Game.GameNames.Zones;

namespace Corvane.Track;

/// <summary>
/// The zone dispatcher on the lead cart: a level is scripted by invisible trigger volumes along the track,
/// known only by their object names, and entering one runs its effect — the station stop, parking, the
/// tutorial hints, the other train, switching on and off, the speed test before a marked curve, camera
/// framings, coupling limits and ride sounds. Names are matched exactly; any other name does nothing.
/// </summary>
public class CartTriggerCheck : Component
{
    /// <summary>Below the cart's top speed by this much or more, a marked curve is taken safely.</summary>
    public const float SpeedMargin = 10f;
    public const float WreckMass = 100f;
    /// <summary>Air and ground drag of a wreck, 1/s: a train thrown off at full speed tumbles to rest in view instead of sliding on for ever.</summary>
    public const float WreckDrag = 1.5f;

    /// <summary>Every zone name this dispatcher knows, in the order it tests them.</summary>
    public static readonly IReadOnlyList<string> ZoneNames =
    [
        Zone.Brake, Zone.Park, Zone.Station, Zone.Break, Zone.TrackCrossed, Zone.LevelFailed,
        Zone.OtherTrainBrake, Zone.OtherTrainBrake1, Zone.CanSwitch, Zone.CannotSwitch, Zone.SpeedCheck,
        Zone.Camera0, Zone.Camera1, Zone.Camera2, Zone.Camera3, Zone.Camera4, Zone.Camera5,
        Zone.CartPhysicChanger, Zone.ExitedOnUpwards, Zone.ExitedDownUpwards, Zone.IdleNonLoop,
    ];

    public List<TrackCart> allCarts = new();
    public List<Characters> allCharacters = new();
    public List<GameObject> allStationCharacters = new();
    /// <summary>Every configurable joint in the scene at level start: couplings and the carts' track joints.</summary>
    public List<ConfigurableJoint> allJoints = new();

    protected override void Start()
    {
        allCarts = FindObjectsOfType<TrackCart>().ToList();
        allCharacters = FindObjectsOfType<Characters>().ToList();
        allStationCharacters = GameObject.FindGameObjectsWithTag(GameNames.Tags.StationCharacters).ToList();
        allJoints = FindObjectsOfType<ConfigurableJoint>().ToList();
    }

    protected override void OnTriggerEnter(Collider other) => Enter(other.gameObject);

    /// <summary>Runs the effect of the zone <paramref name="zone"/>, as if the cart had just entered it.</summary>
    public void Enter(GameObject zone)
    {
        var gm = GameManager._instance.Exists() ? GameManager._instance : null;
        string zoneName = zone.name;
        switch (zoneName)
        {
            case Zone.Brake:
                if (GameObject.Find(GameNames.Objects.SpeedSlider)?.GetComponent<Slider>() is { } slider) slider.enabled = true;
                Debug.Log("apply breaks", this);
                if (gm is not null)
                {
                    gm.firstBreakHelp = true;
                    gm.handStopAnimation?.SetActive(true);
                }
                Freeze();
                Debug.Log(zoneName + " triggerd", this);
                break;
            case Zone.Park:
                Debug.Log("parked", this);
                gm?.CartParked();
                StopLeadCartPiece();
                break;
            case Zone.Station:
                gm?.ReachedStation();
                StopLeadCartPiece();
                foreach (var passenger in allStationCharacters)
                    if (passenger.Exists()) passenger.GetComponent<Characters>()?.ActivateStationCharacters();
                break;
            case Zone.Break:
                GameManager.gameIsActive = false;
                if (gm is not null)
                {
                    gm.firstSwitchHelp = true;
                    gm.trackSwitchHandAnim?.SetActive(true);
                }
                Freeze();
                break;
            case Zone.TrackCrossed:
                if (gm is not null)
                {
                    gm.isLevelFailed = true;
                    Skelvorn.Game.PlayData.PlayReport.LevelLost(Skelvorn.Game.PlayData.PlayEvents.RanPastStation);
                    gm.ReachedStation();
                }
                break;
            case Zone.LevelFailed:
                if (gm is not null) gm.isLevelFailed = true;
                Skelvorn.Game.PlayData.PlayReport.LevelLost(Skelvorn.Game.PlayData.PlayEvents.WrongWay);
                foreach (var cart in allCarts)
                {
                    if (!cart.Exists()) continue;
                    var body = Wreck(cart);
                    if (body is not null) body.constraints |= RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
                }
                break;
            case Zone.OtherTrainBrake:
                GameManager.gameIsActive = false;
                gm?.AiCart?.SetActive(true);
                if (gm?.aiHelpPopUp is { } popUp) popUp.transform.position = System.Numerics.Vector3.Zero;
                Freeze();
                break;
            case Zone.OtherTrainBrake1:
                gm?.AiCart?.SetActive(true);
                break;
            case Zone.CanSwitch:
                if (Control() is { } on) on.canSwitch = true;
                break;
            case Zone.CannotSwitch:
                if (Control() is { } off) off.canSwitch = false;
                break;
            case Zone.SpeedCheck:
                SpeedTest(gm);
                break;
            case Zone.Camera0: CameraShots.ChaseFraming(0); break;
            case Zone.Camera1: CameraShots.ChaseFraming(1); break;
            case Zone.Camera2: CameraShots.ChaseFraming(2); break;
            case Zone.Camera3: CameraShots.ChaseFraming(3); break;
            case Zone.Camera4:
            case Zone.Camera5:
                gm?.ChangeCam();
                break;
            case Zone.CartPhysicChanger:
                if (zone.GetComponent<CartPhysicChanger>() is { } changer)
                {
                    float limit = changer.breakTorque;
                    foreach (var joint in allJoints)
                    {
                        if (!joint.Exists()) continue;
                        joint.breakForce = limit;
                        joint.breakTorque = limit;
                    }
                }
                break;
            case Zone.ExitedOnUpwards:
                Debug.Log("Upwards", this);
                PlayEffect(0);
                break;
            case Zone.ExitedDownUpwards:
                Debug.Log("Downwards", this);
                PlayEffect(2);
                break;
            case Zone.IdleNonLoop:
                PlayEffect(1);
                break;
        }
    }

    /// <summary>Too fast for the marked curve (the set speed within <see cref="SpeedMargin"/> of the top): the train crashes.</summary>
    private void SpeedTest(GameManager? gm)
    {
        var control = SpeedControl._instance;
        if (gm is null || control is null) return;
        if (gm.cartMainSpeed < control.cartMaxSpeed - SpeedMargin) return;
        Debug.Log("crashed", this);
        Skelvorn.Game.PlayData.PlayReport.LevelLost(Skelvorn.Game.PlayData.PlayEvents.TooFastInCurve);
        gm.LevelFailed();
        foreach (var passenger in allCharacters)
            if (passenger.Exists()) passenger.ThrowOut();
        foreach (var cart in allCarts)
        {
            if (!cart.Exists()) continue;
            Wreck(cart);
            CameraShots.CrashCam();
        }
    }

    /// <summary>Takes a cart off the track and makes it a heavy loose body; its rigid body, if any.</summary>
    internal static Rigidbody? Wreck(TrackCart cart)
    {
        cart.enabled = false;
        var body = cart.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.mass = WreckMass;
            body.drag = WreckDrag;
        }
        return body;
    }

    /// <summary>
    /// Brakes the lead cart's piece to a stop, and with it every piece the rest of its train rides: a rear
    /// car still driven against the pinned front builds up a backward push in its coupling, and on release
    /// that leaves the whole train creeping backwards, where forward-only drive never takes hold again.
    /// </summary>
    private static void StopLeadCartPiece()
    {
        var lead = GameObject.Find(GameNames.Objects.LeadCart)?.GetComponent<TrackCart>();
        if (lead is null) return;
        var cars = lead.GetComponentInParent<CoasterTrain>()?.carts ?? [lead];
        foreach (var car in cars)
            if (car.Exists() && car.CurrentTrack?.brakes is { } brakes) brakes.targetSpeed = 0f;
    }

    private static SpeedControl? Control() => GameObject.Find(GameNames.Objects.Control)?.GetComponent<SpeedControl>();

    private static void Freeze() => Time.timeScale = 0f;

    /// <summary>One of the level's numbered ride effects (0 upwards, 1 the idle marker, 2 downwards, 3 a crash).</summary>
    internal static void PlayEffect(int effect) => AllSounds._instance?.PlayClip(effect);
}
