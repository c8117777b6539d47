using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests;

/// <summary>
/// The game tests' one rig: a headless runtime with one physics step per frame (frames of 0.02 s), so
/// frame time and step time agree and a test can watch a cart step by step, and the pieces and carts the
/// tests build. Objects made inside <see cref="Build"/> wake together, as a loaded scene's would.
/// </summary>
internal class StepRig : IDisposable
{
    public const float Step = 0.02f;

    /// <summary>Centre height of the default car's box, which is its centre of mass above the rail line.</summary>
    public const float DefaultBodyHeight = 0.55f;

    public HeadlessHost Host { get; }

    public StepRig(IAudioBackend? audio = null) =>
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = Step, AudioBackend = audio });

    public CaptureLogSink Log => Host.Log;

    public float FixedTime => Host.Time.fixedTime;

    public void Build(Action build) => Host.LoadScene("Ride test", _ => build());

    public void Steps(int count) => Host.RunFrames(count);

    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step));

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    public void Dispose() => Host.Dispose();

    // ---- pieces ----

    /// <summary>A piece with its start at <paramref name="position"/> and the scene's or the default end.</summary>
    public static Track Piece(string name, Vector3 position, Quaternion? rotation = null, Action<Track>? setup = null)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return setup is null ? go.AddComponent<Track>() : go.AddComponent(setup);
    }

    /// <summary>A piece with the stock rail and tie templates.</summary>
    public static Track Railed(string name, Vector3 position, Action<Track>? setup = null) =>
        Piece(name, position, null, t =>
        {
            t.railMesh = TrackMeshTemplates.CreateRail();
            t.tieMesh = TrackMeshTemplates.CreateTie();
            setup?.Invoke(t);
        });

    /// <summary>A bare straight piece (no rails, so nothing to collide with) along its own forward.</summary>
    public static Track Straight(string name, Vector3 start, float length, Quaternion? rotation = null, Action<Track>? setup = null) =>
        Piece(name, start, rotation, t =>
        {
            t.endTransform = new SimpleTransform(new Vector3(0f, 0f, length), Quaternion.Identity);
            setup?.Invoke(t);
        });

    /// <summary>Straights laid end to end from <paramref name="start"/> along +Z and linked.</summary>
    public static Track[] Line(string prefix, Vector3 start, params float[] lengths)
    {
        var pieces = new Track[lengths.Length];
        var at = start;
        for (int i = 0; i < lengths.Length; i++)
        {
            pieces[i] = Straight(prefix + (i + 1), at, lengths[i]);
            at += new Vector3(0f, 0f, lengths[i]);
            if (i > 0) pieces[i - 1].ConnectTo(pieces[i]);
        }
        return pieces;
    }

    // ---- carts ----

    /// <summary>
    /// A cart body on a piece, placed on the piece's curve at <paramref name="fraction"/> of its parameter
    /// (on a straight, that fraction of its length). A box collider stands for the car's shell and running
    /// gear: it reaches down around the rails, so a cart the pieces failed to ignore would grind on them,
    /// and up to twice <paramref name="bodyHeight"/>, so its centre (and the body's centre of mass) is
    /// that far above the rail line.
    /// </summary>
    public static TrackCart Cart(string name, Track piece, float fraction, float mass = 500f, bool reversed = false, Action<TrackCart>? setup = null,
        float bodyHeight = DefaultBodyHeight)
    {
        var go = new GameObject(name);
        var pose = piece.TrackAbsoluteStart * piece.Curve.GetPointAt(fraction);
        if (reversed) pose.AboutFace();
        go.transform.SetPositionAndRotation(pose.position, pose.rotation);
        go.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = mass;
            rb.drag = 0f;
            rb.angularDrag = 0f;
        });
        go.AddComponent<BoxCollider>(b =>
        {
            b.size = new Vector3(1.4f, 2f * bodyHeight + 0.1f, 2.2f);
            b.center = new Vector3(0f, bodyHeight, 0f);
        });
        return go.AddComponent<TrackCart>(c =>
        {
            c._currentTrack = piece;
            c.cartReversed = reversed;
            setup?.Invoke(c);
        });
    }

    /// <summary>A light 1 kg cart, as the station, switch and lift tests use, so forces read as accelerations.</summary>
    public static TrackCart LightCart(string name, Track piece, float fraction, float mass = 1f, bool reversed = false, Action<TrackCart>? setup = null) =>
        Cart(name, piece, fraction, mass, reversed, setup);

    public static Rigidbody Body(TrackCart cart) => cart.GetComponent<Rigidbody>()!;

    /// <summary>Signed speed along the world direction <paramref name="axis"/>.</summary>
    public static float SpeedAlong(TrackCart cart, Vector3 axis) => Vector3.Dot(Body(cart).velocity, Vector3.Normalize(axis));

    /// <summary>Writes "piece.enter" / "piece.leave" lines for every cart event of the pieces.</summary>
    public static List<string> Journal(params Track[] pieces)
    {
        var journal = new List<string>();
        foreach (var p in pieces)
        {
            var piece = p;
            piece.onCartEnter += _ => journal.Add(piece.name + ".enter");
            piece.onCartLeave += _ => journal.Add(piece.name + ".leave");
        }
        return journal;
    }
}

/// <summary>Pushes its body with a force every physics step while <see cref="force"/> is non-zero.</summary>
internal sealed class Pusher : Component
{
    public Vector3 force;
    public ForceMode mode = ForceMode.Force;

    protected override void FixedUpdate()
    {
        if (force != Vector3.Zero) GetComponent<Rigidbody>()!.AddForce(force, mode);
    }
}
