/*
 * Tests that the world values a Transform keeps stay equal to values computed anew from the local
 * ones. FromScratch is the reference: it walks up the parents and combines position, rotation and
 * scale on the way back down. The main test reads world values, makes one change and compares the
 * whole small tree; the last test checks that recomputing them costs no memory.
 */
using System.Numerics;
using Thunk.Platform;
using Thunk.Testing;

namespace Thunk.Platform.Tests;

public sealed class TransformTests
{
    /// <summary>World values worked out from scratch up the chain, the way a transform without a cache would.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) FromScratch(Transform t)
    {
        // A root's world values are its local ones, which ends the recursion.
        if (t.Parent is null)
            return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (p, r, s) = FromScratch(t.Parent);
        // The local position is scaled, then turned, then shifted by the parent's values. The
        // comparison is exact, so the order of operations and the normalizing at each level must
        // match those in Transform.
        return (p + Vector3.Transform(s * t.LocalPosition, r), Quaternion.Normalize(r * t.LocalRotation), s * t.LocalScale);
    }

    /// <summary>
    /// Each name needs its case in the switch below, which has no default.
    /// </summary>
    public static TheoryData<string> Changes() => new() { "turn root", "move middle", "scale root", "reparent keep", "reparent in place", "detach", "set world" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeptWorldValuesFollowEveryChangeAboveThemBitForBit(string change)
    {
        var world = new TestWorld();
        var e = world.Engine;
        var root = e.CreateObject("root").Transform;
        var middle = e.CreateObject("middle", root).Transform;
        var leaf = e.CreateObject("leaf", middle).Transform;
        var other = e.CreateObject("other").Transform;
        root.Position = new Vector3(0.3f, 1.7f, 0f);
        root.LocalScale = new Vector3(1.2f, 0.9f, 1f);
        middle.LocalPosition = new Vector3(0f, -1.3f, 0f);
        middle.LocalEulerAngles = new Vector3(0f, 0f, 33f);
        leaf.LocalPosition = new Vector3(0.1f, -0.3f, 0f);
        other.Position = new Vector3(-2f, 0.5f, 0f);
        other.Rotate(0f, 0f, -71f);

        // Read everything first, so the change has kept values to make stale.
        _ = (leaf.Position, leaf.Rotation, leaf.LossyScale, middle.Position);
        switch (change)
        {
            case "turn root": root.Rotate(0f, 0f, 3.9f); break;
            case "move middle": middle.LocalPosition += new Vector3(0.25f, 0f, 0f); break;
            case "scale root": root.LocalScale = new Vector3(1.5f, 1.5f, 1f); break;
            case "reparent keep": middle.SetParent(other, keepWorldPlacement: true); break;
            case "reparent in place": middle.SetParent(other, keepWorldPlacement: false); break;
            case "detach": middle.SetParent(null); break;
            // Setting a world position stores a local one, so the check compares with the value
            // worked out from that, which rounding may set slightly apart from (1, 2, 0).
            case "set world": leaf.Position = new Vector3(1f, 2f, 0f); break;
        }

        // Covers the transforms above and beside the change as well as those below it.
        foreach (var t in new[] { root, middle, leaf, other })
        {
            var (p, r, s) = FromScratch(t);
            Assert.Equal(p, t.Position);
            Assert.Equal(r, t.Rotation);
            Assert.Equal(s, t.LossyScale);
        }
    }

    [Fact]
    public void ReadingWorldValuesAllocatesNothing()
    {
        var world = new TestWorld();
        var root = world.Engine.CreateObject("root").Transform;
        var leaf = world.Engine.CreateObject("leaf", world.Engine.CreateObject("middle", root).Transform).Transform;
        Action read = () =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Turning the root each time makes the leaf's kept values stale, so the reads must
                // recompute through the whole chain.
                root.Rotate(0f, 0f, 1f);
                _ = (leaf.Position, leaf.Rotation, leaf.LossyScale, leaf.EulerAngles);
            }
        };
        // A first run outside the measurement takes one-time costs.
        read();
        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(read));
    }
}
