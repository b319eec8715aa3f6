/*
 * Checks Euler angle conversion and how a child's world pose follows from its parent's position,
 * rotation and scale. Comparisons allow a small tolerance because the values pass through
 * floating-point rotations.
 */
using System.Numerics;
using Corvel.Engine.Scene;

namespace Corvel.Engine.Tests.Scene;

public sealed class TransformTests : EngineTest
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 270)]
    [InlineData(350, 181, 5)]
    [InlineData(90, 45, 0)] // gimbal lock: only the combined turn is kept
    public void EulerAnglesReadBackAsTheSameRotation(float x, float y, float z)
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);

        var back = Transform.FromEuler(t.LocalEulerAngles);

        // Different angles can describe one rotation, so the test compares where both rotations
        // take the same vector.
        var probe = new Vector3(0.3f, -0.5f, 0.8f);
        Assert.True(Vector3.Distance(Vector3.Transform(probe, t.LocalRotation), Vector3.Transform(probe, back)) < 1e-3f);
        Assert.All(new[] { t.LocalEulerAngles.X, t.LocalEulerAngles.Y, t.LocalEulerAngles.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void ChildWorldPoseCombinesTheParents()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // The local (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and moved
        // by 10 along X.
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), child.Position) < 1e-4f);
        Assert.Equal(90f, child.EulerAngles.Z, 0.01f);

        child.Position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(Vector3.Zero, child.Position) < 1e-4f);
        // Without the extra argument, detaching keeps the world pose, so position and angle must
        // not change.
        child.SetParent(null);
        Assert.True(Vector3.Distance(Vector3.Zero, child.Position) < 1e-4f);
        Assert.Equal(90f, child.EulerAngles.Z, 0.01f);
        Assert.Throws<ArgumentException>(() => parent.SetParent(parent));
    }
}
