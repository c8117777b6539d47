using System.Numerics;

namespace Skelvorn.Engine.Tests.Physics;

public class GuidedCartTests
{
    [Fact]
    public void A_cart_on_a_guide_relocked_every_step_stays_on_a_30_m_circle_at_20_m_s_for_10_s()
    {
        using var host = new HeadlessHost();
        CircleCart cart = null!;
        host.LoadScene("Circle", _ => cart = CircleCart.Train(1, 4f, 20f, float.PositiveInfinity, new Vector3(5, 2, -3))[0]);

        host.RunFor(10f);

        Assert.True(cart.Steps >= 500, $"only {cart.Steps} steps ran");
        Assert.True(cart.MaxOffTrack < 0.001f, $"the cart strayed {cart.MaxOffTrack * 1000:F3} mm from the circle");
        Assert.InRange(cart.MinSpeed, 19.9f, 20.1f);
        Assert.InRange(cart.MaxSpeed, 19.9f, 20.1f);
        // the cart faces along the track
        var radial = Vector3.Normalize(cart.transform.position - cart.Centre);
        Assert.True(MathF.Abs(Vector3.Dot(cart.transform.forward, radial)) < 1e-3f);
    }

    /// <summary>
    /// A centre of mass high above the guided point: in a tall box, or set high in a low one, which leaves
    /// the cart little inertia against the turning a push at its rails gives it. Either way the cart must
    /// hold the line, on a tight circle taken fast.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(1.5f, false)]
    [InlineData(1.5f, true)]
    public void A_cart_with_a_high_centre_of_mass_stays_on_a_20_m_circle_at_30_m_s(float centreHeight, bool setCentre)
    {
        using var host = new HeadlessHost();
        CircleCart cart = null!;
        host.LoadScene("Circle", _ => cart = CircleCart.Train(1, 4f, 30f, float.PositiveInfinity, Vector3.Zero, radius: 20f,
            bodyHeight: setCentre ? 0.3f : centreHeight, centerOfMass: setCentre ? new Vector3(0, centreHeight, 0) : null)[0]);

        host.RunFor(10f);

        Assert.Equal(centreHeight, cart.Body.centerOfMass.Y, 4);
        Assert.True(cart.MaxOffTrack < 1e-4f, $"the cart strayed {cart.MaxOffTrack * 1000:F3} mm from the circle");
        Assert.InRange(cart.MinSpeed, 29.5f, 30.5f);
        // upright and facing along the track
        Assert.True(Vector3.Dot(cart.transform.up, Vector3.UnitY) > 0.99999f);
        var radial = Vector3.Normalize(cart.transform.position - cart.Centre);
        Assert.True(MathF.Abs(Vector3.Dot(cart.transform.forward, radial)) < 1e-3f);
    }

    [Fact]
    public void An_overloaded_coupling_breaks_once_on_its_own_cart_and_is_gone_afterwards()
    {
        using var host = new HeadlessHost();
        List<CircleCart> train = null!;
        host.LoadScene("Train", _ => train = CircleCart.Train(6, 4f, 15f, 1e6f, Vector3.Zero));

        host.RunFor(2f);
        Assert.All(train, c => Assert.Empty(c.Breaks));
        Assert.All(train, c => Assert.True(c.MaxOffTrack < 0.002f, $"{c.name} strayed {c.MaxOffTrack * 1000:F2} mm"));
        Assert.All(train.Skip(1), c => Assert.NotNull(c.GetComponent<ConfigurableJoint>()));

        // a hard brake on the last cart: the couplings carry 5/6, 4/6 ... 1/6 of it, so only the last one gives
        const float brake = 60_000f;
        foreach (var c in train.Skip(1)) c.GetComponent<ConfigurableJoint>()!.breakForce = brake * 0.8f;
        var last = train[^1];
        last.Push = -brake;
        host.RunFor(0.5f);

        float broke = Assert.Single(last.Breaks);
        Assert.True(broke > brake * 0.8f);
        Assert.Null(last.GetComponent<ConfigurableJoint>());
        Assert.All(train.Take(5), c => Assert.Empty(c.Breaks));
        Assert.All(train.Skip(1).Take(4), c => Assert.NotNull(c.GetComponent<ConfigurableJoint>()));
    }
}
