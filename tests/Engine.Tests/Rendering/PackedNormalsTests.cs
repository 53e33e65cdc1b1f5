/*
 * Compares a lit sphere drawn with packed normals against the same sphere drawn with
 * full-precision ones, and checks the bit layout of single packed vectors. Draw builds the scene
 * afresh for each setting of the static GpuMesh.PackNormals and returns the captured image, which
 * the first test compares pixel by pixel.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

/// <summary>Normals stored on the GPU in 10 bits a component, and kept there only.</summary>
[Collection(GraphicsWindowCollection.Name)]
public class PackedNormalsTests
{
    private const int W = 320, H = 240;

    /// <summary>A bumpy lit sphere, with a highlight, filling most of the view.</summary>
    private static CapturedImage Draw(bool packed, bool release)
    {
        // The switch is static and outlives this test, so the old value is kept and put back in
        // the finally block even when an assertion fails.
        bool before = GpuMesh.PackNormals;
        GpuMesh.PackNormals = packed;
        try
        {
            using var host = new HeadlessHost(width: W, height: H);
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = go.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -45);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            var mesh = Primitives.Sphere(20, 180, 91);
            var v = mesh.vertices;
            // Scales each vertex by a factor between 0.94 and 1.06, which varies the surface
            // directions; the normals have to be recalculated afterwards to match.
            for (int i = 0; i < v.Length; i++) v[i] *= 1 + 0.06f * MathF.Sin(v[i].X * 0.7f) * MathF.Cos(v[i].Y * 0.5f);
            mesh.vertices = v;
            mesh.RecalculateNormals();
            var ball = new GameObject("ball");
            ball.AddComponent<MeshFilter>().sharedMesh = mesh;
            ball.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltinShaders.Standard)!) { color = new Color(0.8f, 0.5f, 0.3f, 1) };
            // Must follow RecalculateNormals and come before the first render, which does the
            // upload.
            if (release) mesh.ReleaseNormalsAfterUpload();
            var first = GraphicsTestWindow.Render(host.World, W, H, frames: 1);
            if (!release) return first;
            // The CPU copy is gone once the GPU has it; later frames draw the same.
            Assert.Empty(mesh.normals);
            var later = GraphicsTestWindow.Render(host.World, W, H, frames: 2);
            Assert.Equal(first.Pixels, later.Pixels);
            return later;
        }
        finally
        {
            GpuMesh.PackNormals = before;
        }
    }

    [SkippableFact]
    public void PackedNormalsShadeLikeFullPrecisionOnes()
    {
        GraphicsTestWindow.RequireDisplay();
        var full = Draw(packed: false, release: false);
        var packed = Draw(packed: true, release: true);
        int covered = 0, worst = 0;
        for (int i = 0; i < full.Pixels.Length; i++)
        {
            var a = full.Pixels[i]; var b = packed.Pixels[i];
            // The same pixels covered, and each within a couple of levels of the full-precision shade.
            Assert.Equal(a.r + a.g + a.b == 0, b.r + b.g + b.b == 0);
            if (a.r + a.g + a.b > 0) covered++;
            // Keeps the largest difference seen in any colour channel of any pixel.
            worst = Math.Max(worst, Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))));
        }
        // Without this, two black images would match and pass; more than 19,200 of the 76,800
        // pixels must be lit.
        Assert.True(covered > W * H / 4, $"only {covered} pixels show the sphere");
        Assert.InRange(worst, 0, 2);
    }

    /// <summary>
    /// Each component is scaled by 511 and stored in ten bits, x lowest, then y from bit 10 and z
    /// from bit 20. For -1 that is -511, which in two's complement is 1024 - 511 = 513, or 0x201.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 511u)]
    [InlineData(-1f, 0f, 0f, 0x201u)]
    [InlineData(0f, 1f, 0f, 511u << 10)]
    [InlineData(0f, 0f, -1f, 0x201u << 20)]
    public void PackingIsSignedTenBitsAComponent(float x, float y, float z, uint expected) =>
        Assert.Equal(expected, GpuMesh.Pack(new Vector3(x, y, z)));
}
