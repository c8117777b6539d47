/*
 * Checks how parent and child transforms combine into world poses, and how a parent's active state
 * reaches its children. Expected values are worked out by hand from simple poses, and those that
 * pass through a rotation are compared with a tolerance.
 */
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotating through a quaternion leaves small rounding errors that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_poses_stay_consistent_through_a_rotated_scaled_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +Z -> +X
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then offset: (0,0,1) becomes (0,0,2), then (2,0,0),
        // then (12,0,0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(1, 0, 0), child.forward);
        Assert.Equal(new Vector3(2, 2, 2), child.lossyScale);

        child.position = new Vector3(10, 4, 0);
        // The reverse path: the world offset (0,4,0) is unchanged by a turn about Y and is halved
        // by the scale.
        Near(new Vector3(0, 2, 0), child.localPosition);
        Near(child.position, parent.TransformPoint(child.localPosition));
        Near(new Vector3(0, 2, 0), parent.InverseTransformPoint(child.position));

        // re-parenting with world position kept leaves the world pose alone
        var before = child.position;
        child.SetParent(null);
        Near(before, child.position);
        // With no parent left to supply the factor of 2, the child's own scale has to take it
        // over.
        Assert.Equal(new Vector3(2, 2, 2), child.localScale);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_children_in_hierarchy_only()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("P");
        var c = new GameObject("C");
        c.transform.SetParent(p.transform);
        p.SetActive(false);
        // The child keeps its own flag, which is why reactivating the parent is enough to bring it
        // back.
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        p.SetActive(true);
        Assert.True(c.activeInHierarchy);
        // c is already a child of p, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.transform.SetParent(c.transform));
    }
}
