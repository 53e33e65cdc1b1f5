using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Navigation;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The target point shared by model and slices: a sphere in the model scene and the marker on the
/// picture. A tap on the model puts the sphere on the structure hit and turns the slice view to it;
/// a press on the picture (or a drag of the slider's handle) puts the sphere at that place.
/// </summary>
public partial class DICOMCtl
{
    /// <summary>Name of the sphere's object template.</summary>
    public const string SphereResource = "Sphere";

    /// <summary>Target-point mode (read by the model and camera controllers).</summary>
    public bool isBadianFocus;
    /// <summary>The target-point sphere; absent until first placed.</summary>
    public GameObject? Sphere;

    /// <summary>Target-point mode: with an existing sphere, switching on shows its place on the slices.</summary>
    public bool BadianFocus
    {
        set
        {
            isBadianFocus = value;
            Sphere?.SetActive(value);
            green?.gameObject.SetActive(value);
            if (value && Sphere is not null) ShowOnSlices(WorldToModel(Sphere.transform.position));
        }
    }

    /// <summary>The marker's sign per axis: its parent control is turned, the display is not.</summary>
    internal static Vector2 MarkerSign(int axis) => axis switch
    {
        0 => new Vector2(-1, -1),
        1 => new Vector2(1, -1),
        _ => new Vector2(1, 1),
    };

    /// <summary>The marker's place (u, v) on the displayed picture, 0..1 from its left and top.</summary>
    public Vector2? MarkerPlace()
    {
        if (green is null || !(dicomWidth > 0) || !(dicomHeight > 0)) return null;
        var d = green.anchoredPosition * MarkerSign(axis);
        return new Vector2(d.X / dicomWidth + 0.5f, 0.5f - d.Y / dicomHeight);
    }

    /// <summary>Puts the marker at place (u, v) of the displayed picture.</summary>
    public void SetMarkerPlace(float u, float v)
    {
        if (green is null) return;
        var d = new Vector2(dicomWidth * (u - 0.5f), dicomHeight * (0.5f - v));
        green.anchoredPosition = d * MarkerSign(axis);
    }

    /// <summary>Where a mark at place (u, v) of the displayed picture stands in the marker's parent (as the target marker would).</summary>
    public Vector2 MarkPosition(float u, float v) =>
        new Vector2(dicomWidth * (u - 0.5f), dicomHeight * (0.5f - v)) * MarkerSign(axis);

    /// <summary>Places the sphere at the model point under the marker on the current picture.</summary>
    public void DicomToModel()
    {
        var g = Geometry;
        if (g is null || MarkerPlace() is not { } uv) return;
        int index = SliceGeometry.IndexFor(slidevalue, g.LineCount(axis));
        if (g.ToModel(axis, index, uv.X, uv.Y) is not { } point) return;
        PlaceSphere(point);
    }

    /// <summary>Model → slice: turns the slice view to a model point and puts the marker on it.</summary>
    public void ShowOnSlices(Vector3 model)
    {
        var g = Geometry;
        if (g is null) return;
        if (g.ToSlice(model, axis, curindex) is not { } place) return;
        SetSliderQuietly(place.SliderValue);
        GetCurrentImage();
        SetMarkerPlace(place.U, place.V);
    }

    /// <summary>Puts the target point at a model point and turns the slice view to it (a measurement chosen in its list, say).</summary>
    public void ShowTarget(Vector3 model)
    {
        if (Geometry is null) return;
        PlaceSphere(model);
        ShowOnSlices(model);
    }

    /// <summary>World position → model frame (the model root's own frame, where the structures' vertices live).</summary>
    public Vector3 WorldToModel(Vector3 world) => ModelController() is { } m ? m.transform.InverseTransformPoint(world) : world;

    public Vector3 ModelToWorld(Vector3 model) => ModelController() is { } m ? m.transform.TransformPoint(model) : model;

    /// <summary>The target point in the model frame, or none before it was first placed.</summary>
    public Vector3? TargetPoint => Sphere is { IsDestroyed: false } s ? WorldToModel(s.transform.position) : null;

    /// <summary>Puts the sphere at a model point, creating it from its template the first time.</summary>
    internal void PlaceSphere(Vector3 model)
    {
        var point = ModelToWorld(model);
        if (Sphere is null || Sphere.IsDestroyed)
        {
            var template = Resources.Load<GameObject>(SphereResource);
            if (template is null)
            {
                Debug.LogError($"the object template \"{SphereResource}\" is missing; the target point cannot be shown");
                return;
            }
            Sphere = GameObject.Instantiate(template, point, Quaternion.Identity, transform);
            Sphere.SetActive(isBadianFocus);
        }
        else Sphere.transform.position = point;
    }

    /// <summary>The pick on the model at a release: a tap on a structure places the target point there.</summary>
    private void PickOnModel(float x, float y)
    {
        _cameraControl ??= CameraControl.Instance;
        if (_cameraControl is not null && _cameraControl.state != 0) return;
        if (IsPointerOverUI(x, y)) return;
        if (!isBadianFocus) return;
        var cam = Camera.main;
        if (cam is null) return;
        if (!StructurePick.Pick(cam, new Vector2(x, y), out var hit, "target")) return;
        var model = WorldToModel(hit.point);
        PlaceSphere(model);
        ShowOnSlices(model);
    }
}
