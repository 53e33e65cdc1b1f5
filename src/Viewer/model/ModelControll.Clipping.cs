using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Navigation;
using Vantorelle.Viewer.Render;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// Clipping and slice orientation: the three clip positions of the structure material, the plane
/// markers that stand for the slice shown while the slice view is linked, and the camera
/// placements that face each slice orientation.
/// </summary>
public partial class ModelControll
{
    /// <summary>
    /// Panels that share the screen with the model in the split views (the slice panel). While one
    /// of them is shown at the right, the split view puts the model in the middle of the part left of it.
    /// </summary>
    public List<RectTransform> splitPanels = new();

    /// <summary>Screen rectangle of the split panel shown, when it stands in the right part of the screen.</summary>
    private Rect? SplitPanelRect()
    {
        foreach (var p in splitPanels)
        {
            if (p is null || !p.gameObject.activeInHierarchy) continue;
            var r = p.GetScreenRect();
            if (r.xMin > 0 && r.width > 0) return r;
        }
        return null;
    }

    /// <summary>
    /// Clipping sliders pass a fraction 0..1 (0 = nothing cut, 1 = all cut); the linked slice view
    /// passes a position in the model root's frame, which moves the X plane marker instead.
    /// </summary>
    public void SliceX(float slice)
    {
        if (liandong)
        {
            if (Xplane is not null) { var p = Xplane.transform.localPosition; Xplane.transform.localPosition = new Vector3(slice, p.Y, p.Z); }
            return;
        }
        SliceModel(gameObject, xmm.X - (xmm.X - xmm.Y) * slice, "X");
    }

    public void SliceY(float slice)
    {
        if (liandong)
        {
            if (Yplane is not null) { var p = Yplane.transform.localPosition; Yplane.transform.localPosition = new Vector3(p.X, slice, p.Z); }
            return;
        }
        SliceModel(gameObject, ymm.X - (ymm.X - ymm.Y) * slice, "Y");
    }

    public void SliceZ(float slice)
    {
        if (liandong)
        {
            if (Zplane is not null) { var p = Zplane.transform.localPosition; Zplane.transform.localPosition = new Vector3(p.X, p.Y, slice); }
            return;
        }
        SliceModel(gameObject, zmm.X - (zmm.X - zmm.Y) * slice, "Z");
    }

    /// <summary>Sets one clip position ("X", "Y" or "Z"; other texts change nothing) on every structure under <paramref name="child"/>.</summary>
    public void SliceModel(GameObject child, float slice, string axis)
    {
        string? property = StructureShaders.ClipProperty(axis);
        foreach (var t in child.transform.Children.ToArray())
        {
            Debug.Log($"clip {axis} at {slice:0.##}: {t.gameObject.name}");
            if (t.childCount > 0) SliceModel(t.gameObject, slice, axis);
            else if (property is not null && t.gameObject.GetComponent<MeshRenderer>() is { } r && r.materials.Length > 0 && r.materials[0] is { } m)
            {
                m.SetFloat(property, slice);
                // The inner-wall pass only for the structures the cut goes through: the others look
                // the same without it, and it would draw every transparent structure twice.
                if (r.Mesh is { } mesh)
                    m.SetFloat(StructureShaders.CutMisses, StructureShaders.CutCrosses(m, mesh.bounds) ? 0f : 1f);
            }
        }
    }

    /// <summary>Shows the plane marker of the current orientation while linkage is on; hides the others.</summary>
    public void ShowPlane()
    {
        Xplane?.SetActive(axis == 0 && liandong);
        Yplane?.SetActive(axis == 1 && liandong);
        Zplane?.SetActive(axis == 2 && liandong);
    }

    public void HidePlane()
    {
        Xplane?.SetActive(false);
        Yplane?.SetActive(false);
        Zplane?.SetActive(false);
    }

    /// <summary>New slice orientation (0 = X, 1 = Y, 2 = Z): plane marker and cameras face it.</summary>
    public void ChangeAxis(int axis)
    {
        this.axis = axis;
        if (dicomCtl?.isBadianFocus == true)
        {
            PlaceCamerasFor(axis);
            SplitViewShift();
            return;
        }
        ShowPlane();
        PlaceCamerasFor(axis);
        if (fenping) SplitViewShift();
    }

    /// <summary>Turns the pivot and the orientation figure to face the current orientation (not while the target point has the focus).</summary>
    public void ChangeAxis()
    {
        if (dicomCtl?.isBadianFocus == true) return;
        Vector3? euler = axis switch
        {
            2 => new Vector3(-180, 180, 0),
            1 => new Vector3(-90, 180, 0),
            0 => new Vector3(-90, 90, 0),
            _ => null,
        };
        if (euler is not { } e) return;
        RootModel.transform.eulerAngles = e;
        if (man is not null) man.transform.eulerAngles = e;
    }

    /// <summary>From the home placement, the main and orientation cameras turned to face one slice orientation.</summary>
    private void PlaceCamerasFor(int axis)
    {
        if (axis is < 0 or > 2) return;
        var sub = CameraControl.Instance?.SubCamera;
        if (camera is not null)
        {
            var ct = camera.transform;
            ct.position = camoripos;
            ct.rotation = camoriroa;
            Turn(ct, RootModel.transform.position, axis);
        }
        if (sub is not null)
        {
            sub.position = scamoripos;
            sub.rotation = camoriroa;
            if (man is not null) Turn(sub, man.transform.position, axis);
        }
        measureTool?.UpdatePoint();

        static void Turn(Transform t, Vector3 centre, int axis)
        {
            switch (axis)
            {
                case 2:
                    t.Rotate(t.forward, 180f);
                    break;
                case 1:
                    t.RotateAround(centre, t.right, -90f);
                    t.Rotate(t.up, 180f);
                    break;
                case 0:
                    // From the patient's left, head up, anterior on the screen's left: the side the
                    // column reformat is drawn from, so model and picture show every direction alike.
                    t.RotateAround(centre, t.up, 90f);
                    t.Rotate(Vector3.UnitZ, 90f);
                    break;
            }
        }
    }
}
