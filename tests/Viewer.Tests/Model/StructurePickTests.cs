using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Tests.Model;

public class StructurePickTests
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
