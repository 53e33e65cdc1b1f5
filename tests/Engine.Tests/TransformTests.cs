/*
 * Pins down the transform conventions: which way positive angles turn, the order of Euler
 * rotations, and how parent and child placements combine. The expected vectors are worked out by
 * hand and compared within a small distance, so rounding passes but a flipped sign or swapped
 * order does not. No window is needed, only a host for the game objects to live in.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tolerance bounds the straight-line distance between the points, not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void CameraLookAtThenRotateAroundRightThenOwnRotate()
    {
        var cam = new GameObject("cam").transform;
        cam.position = new Vector3(0, 0, -1100);
        cam.LookAt(Vector3.Zero);
        Near(Vector3.UnitZ, cam.forward);
        Near(Vector3.UnitX, cam.right);

        // Swings the camera from behind the origin to below it, still facing the origin. The
        // position gets a wider tolerance because rounding grows with the radius of 1100.
        cam.RotateAround(Vector3.Zero, cam.right, -90);
        Near(new Vector3(0, -1100, 0), cam.position, 1e-2f);
        Near(new Vector3(0, 1, 0), cam.forward);
        Near(new Vector3(0, 0, -1), cam.up);

        // Turns about the camera's own y axis, which now points to world (0, 0, -1). Forward and
        // right flip, while up and the position stay.
        cam.Rotate(Vector3.UnitY, 180);
        Near(new Vector3(0, -1100, 0), cam.position, 1e-2f);
        Near(new Vector3(0, -1, 0), cam.forward);
        Near(new Vector3(-1, 0, 0), cam.right);
        Near(new Vector3(0, 0, -1), cam.up);
    }

    /// <summary>
    /// A positive x angle tips forward down, a positive y angle turns it to +x, and z alone leaves
    /// it unchanged. In the last row, x = -45 lifts forward to (0, 0.707, 0.707), then y = 180
    /// reverses its z.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(-45, 180, 0, 0, 0.70710677f, -0.70710677f)]
    public void EulerForward(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("e").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(30, 60, 45)]
    [InlineData(10, 200, 300)]
    [InlineData(350, 10, 170)]
    public void EulerOrderIsZThenXThenYAboutWorldAxesAndRoundTrips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // In this product the rightmost factor acts first: z, then x, then y.
        var composed = MathX.AngleAxis(y, Vector3.UnitY) * MathX.AngleAxis(x, Vector3.UnitX) * MathX.AngleAxis(z, Vector3.UnitZ);
        Assert.True(MathX.Angle(q, composed) < 1e-3f);
        // Applying the three world-axis rotations one after another gives the same placement.
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        var stepwise = MathX.Rotate(MathX.AngleAxis(y, Vector3.UnitY), MathX.Rotate(MathX.AngleAxis(x, Vector3.UnitX), MathX.Rotate(MathX.AngleAxis(z, Vector3.UnitZ), v)));
        Near(stepwise, MathX.Rotate(q, v), 1e-5f);
        // Different angle triples can describe one rotation, so the round trip compares the
        // rotations and not the numbers.
        var back = MathX.ToEuler(q);
        Assert.True(MathX.Angle(MathX.Euler(back), q) < 1e-2f, $"{back}");
    }

    [Fact]
    public void ReparentingKeepsOrDropsWorldPlacement()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = MathX.AngleAxis(90, Vector3.UnitY);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(0, 0, 5);
        child.rotation = MathX.AngleAxis(30, Vector3.UnitX);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 0, 5), child.position);
        Assert.True(MathX.Angle(MathX.AngleAxis(30, Vector3.UnitX), child.rotation) < 1e-2f);
        // Local position = inverse placement: (-10, 0, 5) turned by -90 about y, halved.
        Near(new Vector3(-2.5f, 0, -5f), child.localPosition);
        // The parent's scale of 2 is cancelled by a local scale of 1 / 2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);

        var other = new GameObject("o").transform;
        other.localPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), other.localPosition);
        // The kept local (1, 0, 0) is doubled to (2, 0, 0), turned by 90 about y to (0, 0, -2),
        // then moved by the parent's (10, 0, 0).
        Near(new Vector3(10, 0, -2), other.position);
    }

    [Fact]
    public void RotateAroundMovesAndTurnsAndOwnFrameTranslate()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(10, 0, 0);
        // The offset from the pivot, (5, 0, 0), turns to (0, 0, -5), which puts the object at (5,
        // 0, -5).
        t.RotateAround(new Vector3(5, 0, 0), Vector3.UnitY, 90);
        Near(new Vector3(5, 0, -5), t.position);
        Near(new Vector3(1, 0, 0), t.forward);
        // Translate moves along the object's own axes: its forward is now world +x, so x goes from
        // 5 to 7.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(7, 0, -5), t.position);
        Near(new Vector3(7, 0, -5), t.TransformPoint(Vector3.Zero));
        Near(new Vector3(0, 0, 1), t.InverseTransformDirection(new Vector3(1, 0, 0)));
        // The point lies 3 units along world +x from the object, which is 3 along its own forward
        // axis.
        Near(new Vector3(0, 0, 3), t.InverseTransformPoint(new Vector3(10, 0, -5)));
    }
}
