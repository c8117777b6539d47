/*
 * Checks by table which way a SpeedAndForce setting pushes at a given speed, and how EnsureSpace
 * enlarges a list without disturbing its items.
 */
using Corvane.Track;

namespace Skelvorn.Game.Tests.Tracks;

public class SpeedAndForceTests
{
    /// <summary>
    /// Close to standstill a one-way setting tolerates a slight drift against it: Forward still
    /// pushes at -0.0005 but not at -0.002, and Backward mirrors this. Zero force or an undefined
    /// direction gives 0.
    /// </summary>
    [Theory]
    [InlineData(ActDirection.Forward, 10f, -0.0005f, 1)]
    [InlineData(ActDirection.Forward, 10f, -0.002f, 0)]
    [InlineData(ActDirection.Forward, 10f, 5f, 1)]
    [InlineData(ActDirection.Backward, 10f, 0.0005f, -1)]
    [InlineData(ActDirection.Backward, 10f, 0.002f, 0)]
    [InlineData(ActDirection.Backward, 10f, -5f, -1)]
    [InlineData(ActDirection.Both, 10f, -0.002f, -1)]
    [InlineData(ActDirection.Both, 10f, -0.0005f, 1)]
    [InlineData(ActDirection.Both, 10f, 0f, 1)]
    [InlineData(ActDirection.Both, 10f, 7f, 1)]
    [InlineData(ActDirection.Both, 0f, -7f, 0)]
    [InlineData(ActDirection.Forward, 0f, 7f, 0)]
    [InlineData(ActDirection.Backward, 0f, -7f, 0)]
    [InlineData((ActDirection)7, 10f, 1f, 0)]
    public void IsActive_pushes_with_the_travel_direction_it_acts_in(ActDirection direction, float maxForce, float speed, int expected) =>
        Assert.Equal(expected, new SpeedAndForce { direction = direction, maxForce = maxForce }.IsActive(speed));

    [Fact]
    public void A_new_setting_is_off_in_both_directions()
    {
        var s = new SpeedAndForce();
        Assert.Equal((0f, 0f, ActDirection.Both), (s.targetSpeed, s.maxForce, s.direction));
    }

    /// <summary>
    /// The third number is the count of items to be added. With capacity 10 and 2 items, 8 more fit
    /// and nothing changes; 9 do not, so the capacity becomes 10 + 9 = 19.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 2, 6)]
    [InlineData(4, 3, 1, 4)]
    [InlineData(0, 0, 5, 5)]
    [InlineData(10, 2, 8, 10)]
    [InlineData(10, 2, 9, 19)]
    public void EnsureSpace_grows_capacity_by_the_need_only_when_short(int capacity, int count, int needed, int expected)
    {
        var list = new List<int>(capacity);
        for (int i = 0; i < count; i++) list.Add(i);
        list.EnsureSpace(needed);
        Assert.Equal(expected, list.Capacity);
        Assert.Equal(Enumerable.Range(0, count), list);
    }
}
