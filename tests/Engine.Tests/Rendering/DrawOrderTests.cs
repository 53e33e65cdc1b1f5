/*
 * Checks how the renderer sorts and filters what a camera draws, how materials and shader globals
 * are copied or kept apart, and that rendering calls run without a graphics device. Every test
 * works in the world set up by its own HeadlessHost, since static calls such as Shader.Find and
 * World.Current act on the current world. Draw order is read straight from
 * RenderWorld.BuildDrawList by renderer name, so no pixels are needed.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

public class DrawOrderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this initializer gives each test
    /// a fresh world before its body runs, and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cube lies on the z axis, so z alone sets its distance from a camera left at its starting
    /// position. The material goes in through sharedMaterial, so cubes given the same material
    /// really share it.
    /// </summary>
    private static GameObject Cube(string name, float z, Material m)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = new Vector3(0, 0, z);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = m;
        return go;
    }

    // A transparent shader with float defaults, as an application registers its own.
    private static readonly Shader Glass = new("Test/Glass",
        [new ShaderPass { Vertex = BuiltinShaders.SimpleVertex, Fragment = BuiltinShaders.UnlitColorFragment }],
        RenderState.Transparent, RenderQueue.Transparent, new Dictionary<string, float> { ["_AlphaScale"] = 1f, ["_Cut"] = 1e30f });

    [Fact]
    public void OpaqueFrontToBackThenQueuesAscendingBackToFrontWithinAQueue()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var opaque = new Material(Shader.Find(BuiltinShaders.Standard)!);
        var t3000 = new Material(Glass);
        // The copy takes everything from t3000 and then changes only its own queue, so the two
        // materials differ in nothing but 3000 against 3001.
        var t3001 = new Material(t3000) { renderQueue = 3001 };
        Cube("o-far", 30, opaque);
        Cube("t3001-near", 10, t3001);
        Cube("t3000-near", 12, t3000);
        Cube("o-near", 10, opaque);
        Cube("t3000-far", 40, t3000);
        Cube("t3001-far", 45, t3001);
        var rw = World.Current.GetService<RenderWorld>();
        var order = rw.BuildDrawList(cam).Select(d => d.Renderer.name).ToArray();
        // The cubes are created in mixed order, so creation order can't pass by luck. Opaque goes
        // first, at 10 then 30; queue 3000 follows at 40 then 12; queue 3001 ends at 45 then 10.
        // Sorting transparents by distance alone would put t3001-far ahead of t3000-far.
        Assert.Equal(["o-near", "o-far", "t3000-far", "t3000-near", "t3001-far", "t3001-near"], order);
    }

    [Fact]
    public void HiddenCulledByLayerAndOffScreenRenderersAreNotDrawn()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var m = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        Cube("shown", 10, m);
        Cube("inactive", 10, m).SetActive(false);
        Cube("disabled", 10, m).GetComponent<MeshRenderer>()!.enabled = false;
        Cube("behind", -10, m);
        // No far plane is set here, so this cube is left out only while the camera's default far
        // distance stays short of it.
        Cube("beyond-far", 6000, m);
        var layered = Cube("layer8", 10, m);
        layered.layer = 8;
        var rw = World.Current.GetService<RenderWorld>();
        Assert.Equal(["shown", "layer8"], rw.BuildDrawList(cam).Select(d => d.Renderer.name));
        // Clears bit 8 and leaves the other 31 set, so only the cube on layer 8 drops out.
        cam.cullingMask = ~(1 << 8);
        Assert.Equal(["shown"], rw.BuildDrawList(cam).Select(d => d.Renderer.name));
    }

    [Fact]
    public void MaterialGetterGivesOwnCopyAndSharedMaterialDoesNot()
    {
        var shared = new Material(Glass) { color = Color.red };
        var a = Cube("a", 10, shared).GetComponent<MeshRenderer>()!;
        var b = Cube("b", 10, shared).GetComponent<MeshRenderer>()!;
        // The first read of the getter swaps a private copy into the renderer's slot. The new
        // colour therefore shows through a.sharedMaterial, while shared and b keep the old one.
        a.material!.color = new Color(0, 1, 0, 0.5f);
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(0.5f, a.sharedMaterial!.color.a);
        // Once the slot holds its own copy, further reads return that same object instead of
        // copying again.
        Assert.Same(a.material, a.material);
        Assert.Same(shared, b.sharedMaterial);
        // Assigning a material makes the next getter copy it again.
        a.material = shared;
        Assert.NotSame(shared, a.material);
        // Copies made by instantiation do not share the slot array.
        var c = GameObject.Instantiate(b.gameObject).GetComponent<MeshRenderer>()!;
        // The getter puts a copy into the clone's slot only. If the clone shared its slot array
        // with b, b would see 0.25 here instead of 1.
        c.material!.SetFloat("_AlphaScale", 0.25f);
        Assert.Equal(1f, b.sharedMaterial!.GetFloat("_AlphaScale"));
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void MaterialPropertiesKeywordsQueueAndDefaults()
    {
        var m = new Material(Glass);
        Assert.Equal(3000, m.renderQueue);
        Assert.Equal(1f, m.GetFloat("_AlphaScale"));
        Assert.True(m.HasProperty("_Cut"));
        Assert.False(m.state.zWrite);
        Assert.Equal(BlendMode.Alpha, m.blend);
        m.renderQueue = 3120;
        m.EnableKeyword("_WEIGHTED_ON");
        m.SetFloat("_Cut", -25);
        // The copy must take the changed values, not the shader's defaults: 3120 rather than 3000,
        // and -25 rather than 1e30.
        var copy = new Material(m);
        Assert.Equal(3120, copy.renderQueue);
        Assert.True(copy.IsKeywordEnabled("_WEIGHTED_ON"));
        Assert.Equal(-25f, copy.GetFloat("_Cut"));
        // Turning the keyword off in the copy must leave it on in m, so each material needs a
        // keyword set of its own.
        copy.DisableKeyword("_WEIGHTED_ON");
        Assert.True(m.IsKeywordEnabled("_WEIGHTED_ON"));
        var opaque = new Material(Shader.Find(BuiltinShaders.Standard)!);
        Assert.Equal(2000, opaque.renderQueue);
        Assert.True(opaque.zWrite);
        Assert.Null(Shader.Find("No/Such"));
    }

    [Fact]
    public void GlobalShaderValuesAndKeywordsBelongToTheirWorld()
    {
        Shader.SetGlobalFloat("_Step", 0.5f);
        Shader.EnableKeyword("_SOME_PASS");
        // Creating a second host makes its world the current one, so the globals read here start
        // at 0 and off, and the 2 written below lands in that world.
        using (var other = new HeadlessHost())
        {
            Assert.Equal(0f, Shader.GetGlobalFloat("_Step"));
            Assert.False(Shader.IsKeywordEnabled("_SOME_PASS"));
            Shader.SetGlobalFloat("_Step", 2f);
        }
        // The first world is made current explicitly before its globals are read back.
        _host.World.MakeCurrent();
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_Step"));
        Assert.True(Shader.IsKeywordEnabled("_SOME_PASS"));
    }

    [Fact]
    public void HeadlessFramesWithCamerasAndGpuCallsDoNothingAndDoNotFail()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(16, 16, 24);
        Cube("c", 5, new Material(Glass));
        var logged = new List<string>();
        _host.World.AddRenderStep(10, () =>
        {
            Graphics.Blit(null, cam.targetTexture);
            cam.Render();
            var t = new Texture2D(4, 4);
            t.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
            // Comes last in the step, so a count of 3 after three frames shows that each call
            // above returned without throwing, each time.
            logged.Add("ran");
        });
        _host.Step(3);
        Assert.Equal(3, logged.Count);
        Assert.False(cam.targetTexture.IsCreated());
        Assert.False(Graphics.Available);
    }
}
