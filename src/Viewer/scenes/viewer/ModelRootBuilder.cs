using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Render;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The two structure materials: the transparent one each structure copies, and the opaque one.</summary>
public sealed record StructureMaterials(Material Split, Material Opaque)
{
    public static StructureMaterials Create()
    {
        var structureShader = StructureShaders.Structure;
        var opaqueShader = StructureShaders.Opaque;
        var split = new Material(structureShader) { name = "splitMat" };
        split.SetFloat("_AlphaScale", 1f);
        split.SetFloat("_Alpha", 0f);
        // A structure's opacity is its list row's "_AlphaScale" (set from the record's opacity, then
        // stepped by the row); the colour's own alpha stays the record's and must not multiply it.
        split.EnableKeyword("ALPHA_FROM_SCALE");
        var opaque = new Material(opaqueShader) { name = "opMat" };
        return new StructureMaterials(split, opaque);
    }
}

/// <summary>
/// "ModelRoot" with the model controller, the plane markers under it, and the objects the controller
/// talks to (measurement tool, report byte supplier; the report button is the toolbar's).
/// </summary>
internal static class ModelRootBuilder
{
    public static ModelRootParts Build(StructureMaterials materials, ModelCameraParts camera, OrientationViewParts orientation, ManagerParts managers)
    {
        var root = new GameObject("ModelRoot");
        var mc = root.AddComponent<ModelControll>();
        managers.StructureList.Modelobj = root;
        var rows = StructureListBuilder.Build(managers);
        mc.camera = camera.Camera;
        mc.splitMat = materials.Split;
        mc.man = orientation.Figure;
        mc.measureTool = new GameObject("MeasureTool").AddComponent<MeasureTool>();
        mc.Xplane = PlaneMarker.Create("Xplane", 0, root.transform, mc);
        mc.Yplane = PlaneMarker.Create("Yplane", 1, root.transform, mc);
        mc.Zplane = PlaneMarker.Create("Zplane", 2, root.transform, mc);
        RegisterGaugePoint();
        var pdf = new GameObject("PdfViewer").AddComponent<PdfBytesSupplier>();
        mc.pdfviewer = pdf;
        return new ModelRootParts(root, mc, rows, pdf);
    }

    /// <summary>The gauge point's template "Pelmor-Gauge Point" (<see cref="ModelControll.GetBound8Vertex"/>): a small marker, never hit by picks.</summary>
    public static void RegisterGaugePoint()
    {
        if (Resources.Load<GameObject>(ModelControll.GaugePointResource) is not null) return;
        var t = GameObject.CreateTemplate(ModelControll.GaugePointResource);
        t.AddComponent<MeshFilter>().sharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        var m = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { name = "GaugePointMat", color = new Color(1f, 0.85f, 0.2f, 1f) };
        t.AddComponent<MeshRenderer>().sharedMaterial = m;
        t.layer = 2;
        t.transform.localScale = new Vector3(3, 3, 3);
        Resources.Register(ModelControll.GaugePointResource, t);
    }
}

public sealed record ModelRootParts(GameObject Root, ModelControll Model, StructureListParts StructureList, PdfBytesSupplier Report);
