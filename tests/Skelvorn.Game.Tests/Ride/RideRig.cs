using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ride;

/// <summary>
/// A headless runtime with one physics step per frame (frames of 0.02 s), so frame time and step time
/// agree and a test can count either. Objects made inside <see cref="Build"/> wake together.
/// </summary>
internal sealed class RideRig : IDisposable
{
    public const float Step = 0.02f;

    public HeadlessHost Host { get; } = new(new HeadlessHostOptions { FrameTime = Step });

    public CaptureLogSink Log => Host.Log;

    public float FixedTime => Host.Time.fixedTime;

    public void Build(Action build) => Host.LoadScene("Ride rig", _ => build());

    public void Steps(int count) => Host.RunFrames(count);

    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step));

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>A bare straight piece (no rails, so nothing to collide with) along its own forward.</summary>
    public static Track Straight(string name, Vector3 start, float length, Quaternion? rotation = null, Action<Track>? setup = null)
    {
        var go = new GameObject(name);
        go.transform.position = start;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        return go.AddComponent<Track>(t =>
        {
            t.endTransform = new SimpleTransform(new Vector3(0f, 0f, length), Quaternion.Identity);
            setup?.Invoke(t);
        });
    }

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

    /// <summary>A cart body of <paramref name="mass"/> on a piece at <paramref name="fraction"/> of its curve.</summary>
    public static TrackCart Cart(string name, Track piece, float fraction, float mass = 1f, bool reversed = false, Action<TrackCart>? setup = null)
    {
        var go = new GameObject(name);
        var pose = piece.TrackAbsoluteStart * piece.Curve.GetPointAt(fraction);
        if (reversed) pose.AboutFace();
        go.transform.position = pose.position;
        go.transform.rotation = pose.rotation;
        go.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = mass;
            rb.drag = 0f;
            rb.angularDrag = 0f;
        });
        go.AddComponent<BoxCollider>(b =>
        {
            b.size = new Vector3(1.2f, 1f, 2f);
            b.center = new Vector3(0f, 0.6f, 0f);
        });
        return go.AddComponent<TrackCart>(c =>
        {
            c._currentTrack = piece;
            c.cartReversed = reversed;
            setup?.Invoke(c);
        });
    }

    public static Rigidbody Body(TrackCart cart) => cart.GetComponent<Rigidbody>()!;

    /// <summary>Signed speed along the world direction <paramref name="axis"/>.</summary>
    public static float SpeedAlong(TrackCart cart, Vector3 axis) => Vector3.Dot(Body(cart).velocity, Vector3.Normalize(axis));

    public void Dispose() => Host.Dispose();
}
