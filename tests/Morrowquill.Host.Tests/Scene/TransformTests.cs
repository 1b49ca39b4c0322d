/*
 * Pins the transform conventions: an unturned object faces +Z, angles are in degrees, and parents
 * apply scale, then rotation, then position. Each test places objects in a new world and compares
 * vectors through Near.
 */
using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations leave small float errors. It does not treat 0 and 360
    /// degrees as equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A positive turn about Y swings forward from +Z to +X; a positive turn about X tips it down
    /// to -Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    public void Turns_move_forward_the_game_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var w = new World();
        var t = w.CreateObject("O").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// Angles such as 350 must come back as 350 and not as -10. The tolerance is wider because the
    /// angles pass through a rotation and back.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 270, 5)]
    [InlineData(10, 0, 359)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var w = new World();
        var t = w.CreateObject("O").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_and_local_values_follow_the_parent()
    {
        var w = new World();
        var parent = w.CreateObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("C").Transform;
        child.Position = new Vector3(10, 0, 2);
        child.SetParent(parent);
        Near(new Vector3(10, 0, 2), child.Position);
        // The world offset (0, 0, 2) becomes (-2, 0, 0) once the 90 degree turn is undone, and
        // (-1, 0, 0) after dividing by the scale of 2.
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        Assert.Equal(["P"], w.RootObjects.Select(o => o.Name));
        Assert.Equal("P/C", child.GameObject.Path);

        parent.Rotate(new Vector3(0, 90, 0));
        // The parent now faces 180 degrees, so the scaled offset (-2, 0, 0) becomes (2, 0, 0),
        // added to the parent's 10.
        Near(new Vector3(12, 0, 0), child.Position);
        child.SetParent(null, worldPositionStays: false);
        // Without keeping the world placement, the local position is simply read as a world
        // position.
        Near(new Vector3(-1, 0, 0), child.Position);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var w = new World();
        var t = w.CreateObject("O").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(new Vector3(0, 90, 0), t.EulerAngles, 1e-2f);
    }
}
