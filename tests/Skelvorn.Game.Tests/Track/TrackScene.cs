using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

// Not "...Tests.Track": a namespace of that name would hide the Track class from every test here.
namespace Skelvorn.Game.Tests.Tracks;

/// <summary>A headless runtime with one scene for track pieces; pieces made inside Build wake together.</summary>
internal sealed class TrackScene : IDisposable
{
    public HeadlessHost Host { get; } = new();

    public CaptureLogSink Log => Host.Log;

    public void Build(Action build) => Host.LoadScene("Track test", _ => build());

    public static Track Piece(string name, Vector3 position, Quaternion? rotation = null, Action<Track>? setup = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        return setup is null ? go.AddComponent<Track>() : go.AddComponent(setup);
    }

    /// <summary>A piece with the stock templates.</summary>
    public static Track Railed(string name, Vector3 position, Action<Track>? setup = null) =>
        Piece(name, position, null, t =>
        {
            t.railMesh = TrackMeshTemplates.CreateRail();
            t.tieMesh = TrackMeshTemplates.CreateTie();
            setup?.Invoke(t);
        });

    public void Dispose() => Host.Dispose();
}
