/*
 * Checks that wheel zoom depends on the total number of notches and not on how they are spread
 * over frames. The camera looks at the origin from 1100 units away, with the pointer at the centre
 * of the window.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Navigation;

namespace Vantorelle.Viewer.Tests.Navigation;

public class MouseNavigationTests
{
    [Theory]
    [InlineData(new[] { 3f })]             // three notches within one slow frame
    [InlineData(new[] { 1f, 1f, 1f })]     // one a frame
    [InlineData(new[] { 1.5f, 1.5f })]
    public void TheWheelZoomsAStepANotchHoweverTheNotchesFallIntoFrames(float[] frames)
    {
        using var host = new HeadlessHost(frameTime: 0.1f, width: 800, height: 600);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -1100);
        cam.transform.LookAt(Vector3.Zero);
        var om = cam.AddComponent<OperationManager>();
        om.scaleSpeed = 40f;
        host.SetMouse(400, 300);
        host.Step();
        foreach (var notches in frames)
        {
            host.Input.AddWheel(notches);
            host.Step();
        }
        host.Step();
        // Each case adds up to three notches, so the distance must end at 1100 − 120 = 980. The
        // 0.1 s frame time does not enter into it.
        Assert.Equal(1100f - 3 * 40f, Vector3.Distance(cam.transform.position, Vector3.Zero), 2);
    }
}
