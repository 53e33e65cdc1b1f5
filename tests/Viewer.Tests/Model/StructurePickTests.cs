using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer.Tests.Model;

/// <summary>
/// A ray straight down the z axis through a faint outer shell (a 100 mm box) into an opaque core (a
/// 20 mm box) and a half-opaque plate between them, each drawn with the viewer's structure materials.
/// </summary>
public class StructurePickTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StructureMaterials _materials = StructureMaterials.Create();
    private readonly Ray _ray = new(new Vector3(0, 0, -500), Vector3.UnitZ);

    public StructurePickTests() => _host.World.MakeCurrent();

    public void Dispose() => _host.Dispose();

    /// <summary>A box structure whose front face is at z = −size/2 + z, drawn at the given opacity (1: the opaque material).</summary>
    private GameObject Box(string name, float size, float opacity, float z = 0)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.tag = StructurePick.Tag;
        go.transform.localScale = new Vector3(size);
        go.transform.position = new Vector3(0, 0, z);
        var r = go.GetComponent<MeshRenderer>()!;
        if (opacity >= 1) r.sharedMaterial = new Material(_materials.Opaque);
        else
        {
            var m = new Material(_materials.Split);
            m.SetFloat("_AlphaScale", opacity);
            r.sharedMaterial = m;
        }
        return go;
    }

    private string? Hit()
    {
        _host.Step();
        return StructurePick.Pick(_ray, out var hit) ? $"{hit.gameObject.name}@{hit.point.Z:0}" : null;
    }

    [Fact]
    public void ARayThroughAFaintShellHitsTheOpaqueCoreAndAHalfOpaquePlateStopsIt()
    {
        Box("skin", 100, 0.15f);
        var core = Box("nodule", 20, 1f);
        Assert.Equal("nodule@-10", Hit());
        var plate = Box("lobe", 60, 0.5f, z: 0);
        Assert.Equal("lobe@-30", Hit());
        // Stepped below half, the plate is looked through again.
        plate.GetComponent<MeshRenderer>()!.sharedMaterial!.SetFloat("_AlphaScale", 0.45f);
        Assert.Equal("nodule@-10", Hit());
        // The global transparency step fades the core too: then the nearest faint surface is taken.
        core.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(_materials.Split);
        core.GetComponent<MeshRenderer>()!.sharedMaterial!.SetFloat("_Alpha", 0.6f);
        Assert.Equal("skin@-50", Hit());
    }

    [Fact]
    public void HiddenStructuresAndObjectsThatAreNoStructuresAreNeverHit()
    {
        var skin = Box("skin", 100, 0.15f);
        var core = Box("nodule", 20, 1f);
        var marker = Box("plane", 200, 1f);
        marker.tag = "Untagged";
        core.SetActive(false);
        Assert.Equal("skin@-50", Hit());
        skin.SetActive(false);
        Assert.Null(Hit());
        skin.SetActive(true);
        skin.GetComponent<MeshRenderer>()!.enabled = false;
        Assert.Null(Hit());
    }

    [Fact]
    public void WhatTheClippingPlanesCutAwayIsLookedThrough()
    {
        Box("nodule", 20, 1f);
        var bone = Box("bone", 60, 1f);
        Assert.Equal("bone@-30", Hit());
        // Clip positions are in the structure's own frame: its front face is at z = −0.5 there.
        bone.GetComponent<MeshRenderer>()!.sharedMaterial!.SetFloat(Vantorelle.Viewer.Render.StructureShaders.ClipZ, -0.6f);
        Assert.Equal("nodule@-10", Hit());
    }

    [Fact]
    public void WithOnlyFaintSurfacesOnTheRayTheNearestOfThemIsTaken()
    {
        Box("lobe", 60, 0.45f);
        Box("skin", 100, 0.15f);
        Assert.Equal("skin@-50", Hit());
        Assert.Equal(0.15f, StructurePick.DrawnOpacity(GameObject.Find("skin")!), 3);
    }
}

/// <summary>Structures on a ray among things that are not structures, on the ignored layer, or too far.</summary>
public class StructurePickRayTests
{
    /// <summary>A ray along +z from the origin; a box of 20 mm centred at z, a structure or not, on a layer.</summary>
    private static GameObject Box(float z, bool structure, int layer = 0)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = new Vector3(0, 0, z);
        go.transform.localScale = new Vector3(20);
        if (structure) go.tag = StructurePick.Tag;
        go.layer = layer;
        return go;
    }

    private static readonly Ray Along = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void NearestStructureSurfaceLookingThroughEverythingElse()
    {
        using var host = new HeadlessHost();
        Box(100, structure: true);
        Box(300, structure: true);
        Box(50, structure: false);                                   // a marker in front: looked through
        Box(20, structure: true, layer: StructurePick.IgnoredLayer); // on the ignored layer: not hit at all
        host.Step();
        Assert.True(StructurePick.Pick(Along, out var hit));
        Assert.Equal(90f, hit.point.Z, 3);
    }

    [Fact]
    public void NothingBeyondThePickDistanceOrWithoutAStructure()
    {
        using var host = new HeadlessHost();
        Box(StructurePick.Distance + 20, structure: true);
        Box(50, structure: false);
        host.Step();
        Assert.False(StructurePick.Pick(Along, out _));
    }
}
