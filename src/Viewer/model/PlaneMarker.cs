using System.Numerics;
using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// A plane marker of one slice orientation under the model root: a thin translucent frame across
/// the model, perpendicular to its axis. It carries an empty mesh while the model loads (so the
/// bounds measure only the structures) and shapes itself to the model bounds when first shown.
/// </summary>
public class PlaneMarker : MonoBehaviour
{
    /// <summary>0 = X (sagittal), 1 = Y (coronal), 2 = Z (transverse).</summary>
    public int axis;
    public ModelControll? model;
    private bool _shaped;

    public static GameObject Create(string name, int axis, Transform parent, ModelControll model)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = name };
        var r = go.AddComponent<MeshRenderer>();
        var shader = Shader.Find(BuiltinShaders.UnlitTransparent)!;
        var m = new Material(shader) { name = name + "Mat", renderQueue = 3990 };
        m.color = axis switch
        {
            0 => new Color(0.95f, 0.35f, 0.35f, 0.30f),
            1 => new Color(0.35f, 0.85f, 0.45f, 0.30f),
            _ => new Color(0.35f, 0.55f, 0.95f, 0.30f),
        };
        r.sharedMaterial = m;
        var pm = go.AddComponent<PlaneMarker>();
        pm.axis = axis;
        pm.model = model;
        return go;
    }

    protected override void OnEnable()
    {
        if (_shaped || model is null || model.firstcheck) return;
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null) return;
        // Half sizes of the model bounds, with a margin.
        var hx = (model.xmm.X - model.xmm.Y) * 0.55f;
        var hy = (model.ymm.X - model.ymm.Y) * 0.55f;
        var hz = (model.zmm.X - model.zmm.Y) * 0.55f;
        Vector3 u, v;
        switch (axis)
        {
            case 0: u = new Vector3(0, hy, 0); v = new Vector3(0, 0, hz); break;
            case 1: u = new Vector3(hx, 0, 0); v = new Vector3(0, 0, hz); break;
            default: u = new Vector3(hx, 0, 0); v = new Vector3(0, hy, 0); break;
        }
        mesh.vertices = [-u - v, u - v, u + v, -u + v];
        mesh.SetTriangles([0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        _shaped = true;
    }
}
