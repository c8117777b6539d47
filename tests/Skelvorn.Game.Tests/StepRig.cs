using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests;

/// <summary>
/// A headless runtime with one physics step per frame (frames of 0.02 s), so frame time and step time
/// agree and a test can watch a cart step by step. Objects made inside <see cref="Build"/> wake
/// together, as a loaded scene's would.
/// </summary>
internal abstract class StepRig : IDisposable
{
    public const float Step = 0.02f;

    public HeadlessHost Host { get; }

    protected StepRig(IAudioBackend? audio = null) =>
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = Step, AudioBackend = audio });

    public CaptureLogSink Log => Host.Log;

    public float FixedTime => Host.Time.fixedTime;

    public void Build(Action build) => Host.LoadScene("Ride test", _ => build());

    public void Steps(int count) => Host.RunFrames(count);

    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step));

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>A bare straight piece (no rails, so nothing to collide with) along its own forward.</summary>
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

    /// <summary>A cart with a box body on a piece at <paramref name="fraction"/> of its curve.</summary>
    protected static TrackCart PlaceCart(string name, Track piece, float fraction, float mass, bool reversed, Action<TrackCart>? setup,
        Vector3 boxSize, Vector3 boxCenter)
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
            b.size = boxSize;
            b.center = boxCenter;
        });
        return go.AddComponent<TrackCart>(c =>
        {
            c._currentTrack = piece;
            c.cartReversed = reversed;
            setup?.Invoke(c);
        });
    }

    public void Dispose() => Host.Dispose();
}
