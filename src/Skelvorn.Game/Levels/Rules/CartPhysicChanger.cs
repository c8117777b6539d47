using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>On a "cartPhysicChanger" zone: the break limit its couplings take from there on.</summary>
public class CartPhysicChanger : Component
{
    public int breakTorque;
}
