using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ride;

/// <summary>The station, switch and lift tests' rig: light 1 kg carts on bare straights.</summary>
internal sealed class RideRig : StepRig
{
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
    public static TrackCart Cart(string name, Track piece, float fraction, float mass = 1f, bool reversed = false, Action<TrackCart>? setup = null) =>
        PlaceCart(name, piece, fraction, mass, reversed, setup, new Vector3(1.2f, 1f, 2f), new Vector3(0f, 0.6f, 0f));

    public static Rigidbody Body(TrackCart cart) => cart.GetComponent<Rigidbody>()!;

    /// <summary>Signed speed along the world direction <paramref name="axis"/>.</summary>
    public static float SpeedAlong(TrackCart cart, Vector3 axis) => Vector3.Dot(Body(cart).velocity, Vector3.Normalize(axis));

}
