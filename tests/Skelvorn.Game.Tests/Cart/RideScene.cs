using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Cart;

/// <summary>
/// A headless runtime stepping one physics step per frame, so a test can watch a cart step by step.
/// Objects made inside <see cref="Build"/> wake together, as a loaded scene's would.
/// </summary>
internal sealed class RideScene : IDisposable
{
    public const float Step = 0.02f;

    public HeadlessHost Host { get; }

    public RideScene(IAudioBackend? audio = null) =>
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = Step, AudioBackend = audio });

    public CaptureLogSink Log => Host.Log;

    public void Build(Action build) => Host.LoadScene("Ride test", _ => build());

    public void Steps(int count) => Host.RunFrames(count);

    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step));

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>A straight piece along its own forward, bare (no rails), at a pose.</summary>
    public static Track Straight(string name, Vector3 start, float length, Quaternion? rotation = null, Action<Track>? setup = null)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(start, rotation ?? Quaternion.Identity);
        return go.AddComponent<Track>(t =>
        {
            t.endTransform = new SimpleTransform(new Vector3(0f, 0f, length), Quaternion.Identity);
            setup?.Invoke(t);
        });
    }

    /// <summary>Centre height of the default test car's box, which is its centre of mass above the rail line.</summary>
    public const float DefaultBodyHeight = 0.55f;

    /// <summary>
    /// A cart body on a piece, placed on the piece's curve at <paramref name="fraction"/> of its parameter
    /// (on a straight, that fraction of its length). A box collider stands for the
    /// car's shell and running gear: it reaches down around the rails, so a cart the pieces failed to
    /// ignore would grind on them, and up to twice <paramref name="bodyHeight"/>, so its centre (and the
    /// body's centre of mass) is that far above the rail line.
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

    public void Dispose() => Host.Dispose();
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

