using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Cart;

/// <summary>The cart tests' rig: 500 kg carts whose box reaches down around the rails.</summary>
internal sealed class RideScene : StepRig
{
    public RideScene(IAudioBackend? audio = null) : base(audio) { }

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
        float bodyHeight = DefaultBodyHeight) =>
        PlaceCart(name, piece, fraction, mass, reversed, setup,
            new Vector3(1.4f, 2f * bodyHeight + 0.1f, 2.2f), new Vector3(0f, bodyHeight, 0f));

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

