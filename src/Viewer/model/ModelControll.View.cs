using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Navigation;

namespace Vantorelle.Viewer.Model;

public partial class ModelControll
{
    /// <summary>
    /// While this is true, Update orbits the camera around RootModel by degPerSec times the frame
    /// time.
    /// </summary>
    public void SetRota(bool rota) => isRota = rota;

    /// <summary>Measures the model bounds over the leaf objects under <paramref name="child"/>, in mesh coordinates.</summary>
    public void GetObjectSize(GameObject child)
    {
        foreach (var t in child.transform.Children.ToArray())
        {
            if (t.childCount > 0)
            {
                GetObjectSize(t.gameObject);
                continue;
            }
            var filter = t.gameObject.GetComponent<MeshFilter>()
                ?? throw new InvalidOperationException($"{t.gameObject.name} has no mesh filter");
            var mesh = filter.sharedMesh;
            if (mesh is not null)
            {
                foreach (var v in mesh.vertices)
                {
                    if (firstcheck)
                    {
                        xmm = new Vector2(v.X, v.X);
                        ymm = new Vector2(v.Y, v.Y);
                        zmm = new Vector2(v.Z, v.Z);
                        firstcheck = false;
                        continue;
                    }
                    xmm = Extend(xmm, v.X);
                    ymm = Extend(ymm, v.Y);
                    zmm = Extend(zmm, v.Z);
                }
            }
        }

        static Vector2 Extend(Vector2 mm, float value)
        {
            if (value > mm.X) mm.X = value;
            else if (value < mm.Y) mm.Y = value;
            return mm;
        }
    }

    /// <summary>Makes the pivot at the bounds' centre, places the camera in front of it and activates the structures.</summary>
    public void GetModelCenter()
    {
        // Midpoint of maximum and minimum per axis: xmm = (30, -10) gives 10.
        var c = new Vector3((xmm.X + xmm.Y) * 0.5f, (ymm.X + ymm.Y) * 0.5f, (zmm.X + zmm.Y) * 0.5f);
        var pivot = new GameObject(gameObject.name);
        pivot.transform.position = c;
        pivot.transform.rotation = Quaternion.Identity;
        pivot.transform.SetParent(transform.parent, true);
        // The pivot goes between this object and its former parent, keeping world placement. From
        // here on transform.parent is the pivot, which SplitViewShift and OrderrenderQueue use as
        // the model centre.
        transform.SetParent(pivot.transform, true);
        moderroot = pivot;
        foreach (var marker in new[] { Xplane, Yplane, Zplane })
        {
            if (marker is null) continue;
            // Parenting to the pivot for a moment lets a zero local position mean the model
            // centre; the marker then returns under this object with its world position kept.
            marker.transform.SetParent(pivot.transform, true);
            marker.transform.localPosition = Vector3.Zero;
            marker.transform.SetParent(transform, true);
        }
        var cam = camera;
        if (cam is not null)
        {
            cam.transform.position = pivot.transform.position + new Vector3(0, 0, -1100);
            cam.transform.LookAt(pivot.transform.position);
            // The pose is stored before ApplyCompletionTurn runs, so whoever restores it has to
            // apply that turn again.
            camoripos = cam.transform.position;
            camoriroa = cam.transform.rotation;
        }
        if (CameraControl.Instance?.SubCamera is { } sub) scamoripos = sub.position;
        ActivateAll(transform);
        // The markers are children of this object by now, so ActivateAll has switched them on too;
        // they are hidden again only after it.
        Xplane?.SetActive(false);
        Yplane?.SetActive(false);
        Zplane?.SetActive(false);

        static void ActivateAll(Transform t)
        {
            foreach (var ch in t.Children.ToArray())
            {
                ch.gameObject.SetActive(true);
                ActivateAll(ch);
            }
        }
    }

    /// <summary>The fixed turn after loading: −90° about the right vector through the pivot, then 180° about the own up axis.</summary>
    private void ApplyCompletionTurn()
    {
        if (camera is not null)
        {
            var ct = camera.transform;
            ct.RotateAround(RootModel.transform.position, ct.right, -90f);
            ct.Rotate(ct.up, 180f);
        }
        var sub = CameraControl.Instance?.SubCamera;
        // The second camera turns about man instead of the model pivot, and stays as it is when
        // either is missing.
        if (sub is not null && man is not null)
        {
            sub.RotateAround(man.transform.position, sub.right, -90f);
            sub.Rotate(sub.up, 180f);
        }
    }

    /// <summary>Moves the main camera so that the model sits in the upper part of the screen (split view).</summary>
    private void SplitViewShift()
    {
        var cam = Camera.main;
        if (cam is null || transform.parent is null) return;
        var p = transform.parent.position;
        var z = cam.WorldToScreenPoint(p).Z;
        if (SplitPanelRect() is { } panel)
        {
            // A panel beside the model: bring the pivot to the middle of the free part of the screen.
            var target = cam.ScreenToWorldPoint(new Vector3(panel.xMin / 2, panel.center.Y, z));
            cam.transform.position += p - target;
            return;
        }
        var v = cam.ScreenToWorldPoint(new Vector3(Screen.width / 2, Screen.height / 4, z));
        var d = (v - p).Length();
        cam.transform.Translate(d * transform.up);
    }

    public void ResetOri()
    {
        if (dicomCtl?.isBadianFocus == true) return;
        if (camera is null) return;
        // Both stored poses must be back before the turn, which is relative; without this,
        // repeated resets would add up turn upon turn.
        camera.transform.position = camoripos;
        camera.transform.rotation = camoriroa;
        var sub = CameraControl.Instance?.SubCamera;
        if (fenping)
        {
            if (sub is not null)
            {
                sub.rotation = camoriroa;
                sub.position = scamoripos;
            }
            measureTool?.UpdatePoint();
            ApplyCompletionTurn();
            // Comes last because the shift is computed from where the camera stands after the
            // turn.
            SplitViewShift();
        }
        else
        {
            if (sub is not null)
            {
                sub.position = scamoripos;
                sub.rotation = camoriroa;
            }
            ApplyCompletionTurn();
            measureTool?.UpdatePoint();
        }
    }

    public void SetNomalPos() => ResetOri();

    /// <summary>
    /// The patient direction (x left, y posterior, z head) that a letter of the orientation figure
    /// names, and the screen's up for the view from that side: head up from the four sides, anterior
    /// up from above and below. Null for any other letter.
    /// </summary>
    public static (Vector3 From, Vector3 Up)? ViewSide(char letter) => char.ToUpperInvariant(letter) switch
    {
        'A' => (new Vector3(0, -1, 0), Vector3.UnitZ),
        'P' => (new Vector3(0, 1, 0), Vector3.UnitZ),
        'L' => (new Vector3(1, 0, 0), Vector3.UnitZ),
        'R' => (new Vector3(-1, 0, 0), Vector3.UnitZ),
        'S' => (new Vector3(0, 0, 1), new Vector3(0, -1, 0)),
        'I' => (new Vector3(0, 0, -1), new Vector3(0, -1, 0)),
        _ => null,
    };

    /// <summary>
    /// Turns the model to the view from one patient side (a letter A, P, L, R, S or I of the
    /// orientation figure): the main camera about the pivot and the orientation camera about the
    /// figure, each at its present distance. The views from the left, the front and below are those
    /// of the X, Y and Z slice orientations. Returns false for any other letter.
    /// </summary>
    public bool ViewFrom(char letter)
    {
        if (ViewSide(letter) is not var (from, up)) return false;
        // Patient → model frame (mirrored in x), then into the world by the model root's turn.
        Vector3 ToWorld(Transform frame, Vector3 patient) => frame.TransformDirection(new Vector3(-patient.X, patient.Y, patient.Z));
        if (camera is not null)
        {
            var ct = camera.transform;
            var centre = RootModel.transform.position;
            float dist = Vector3.Distance(ct.position, centre);
            ct.position = centre + ToWorld(transform, from) * (dist > 1 ? dist : 1100f);
            ct.LookAt(centre, ToWorld(transform, up));
        }
        var sub = CameraControl.Instance?.SubCamera;
        if (sub is not null && man is not null)
        {
            var centre = man.transform.position;
            float dist = Vector3.Distance(sub.position, centre);
            sub.position = centre + ToWorld(man.transform, from) * (dist > 1 ? dist : 340f);
            sub.LookAt(centre, ToWorld(man.transform, up));
        }
        measureTool?.UpdatePoint();
        if (fenping || dicomCtl?.isBadianFocus == true) SplitViewShift();
        return true;
    }

    public void SetLDPos()
    {
        // Only the structures are put back; the camera is shifted from its present pose.
        FindChild(gameObject);
        SplitViewShift();
    }

    public void BadianPos()
    {
        if (dicomCtl?.Sphere is { } sphere) sphere.transform.localScale = new Vector3(5, 5, 5);
        measureTool?.UpdatePoint();
        FindChild(gameObject);
        SplitViewShift();
    }

    public void ResetOriPos() => measureTool?.UpdatePoint();

    public void ResetState() => FindChild(gameObject);

    /// <summary>Puts every structure under <paramref name="child"/> back to its first placement.</summary>
    public void FindChild(GameObject child)
    {
        foreach (var t in child.transform.Children.ToArray())
        {
            if (t.childCount > 0) FindChild(t.gameObject);
            Debug.Log("restore placement: " + t.gameObject.name);
            t.gameObject.GetComponent<SubModel>()?.ResetState();
        }
    }

    /// <summary>
    /// The flag is passed on unchanged: true enables dragging.
    /// </summary>
    public void UnEnableDrag(bool isdrag) => ChangeDrag(gameObject, isdrag);

    /// <summary>Switches touch dragging of the structures under <paramref name="child"/> on or off.</summary>
    public void ChangeDrag(GameObject child, bool isdrag)
    {
        foreach (var t in child.transform.Children.ToArray())
        {
            if (t.childCount > 0) ChangeDrag(t.gameObject, isdrag);
            else if (t.gameObject.GetComponent<DragBehaviour>() is { } drag) drag.dragEnabled = isdrag;
        }
    }

    public void ChangeAlpha()
    {
        // Steps through 0, 0.2, 0.4, 0.6, 0.8 and 1, then wraps to 0.
        alpha = alpha < 1f ? alpha + 0.2f : 0f;
        ChangeAlpha(gameObject);
    }

    public void ChangeAlpha(GameObject child)
    {
        foreach (var t in child.transform.Children.ToArray())
        {
            Debug.Log($"transparency step {alpha:0.0}: {t.gameObject.name}");
            if (t.childCount > 0) ChangeAlpha(t.gameObject);
            else if (t.gameObject.GetComponent<MeshRenderer>() is { } r && r.materials.Length > 0) r.materials[0]!.SetFloat("_Alpha", alpha);
        }
    }

    public void Hide() => setStatusBarValue(1024);

    public void Show()
    {
        // A desktop window keeps its own size; there is no full-screen mode to leave.
        setStatusBarValue(2048);
    }

    /// <summary>
    /// Stores the window flags to apply. A desktop window has no status bar or system window flags,
    /// so applying them is a logged no-op.
    /// </summary>
    public void setStatusBarValue(int value)
    {
        newStatusBarValue = value;
        Debug.Log($"window flags {newStatusBarValue} (set and add 2048): no system window flags on a desktop; ignored");
    }

    /// <summary>The resource template of a gauge point (a scene asset registered by the viewer scene).</summary>
    public const string GaugePointResource = "Pelmor-Gauge Point";

    /// <summary>Places eight gauge points at the corners of the target mesh's bounds.</summary>
    public void GetBound8Vertex(Transform targetTransform)
    {
        var mesh = targetTransform.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null) return;
        var e = mesh.bounds.extents;
        var template = Resources.Load<GameObject>(GaugePointResource);
        if (template is null) Debug.LogError($"the object template \"{GaugePointResource}\" is missing; no gauge points are placed");
        foreach (var s in new[] { (1, 1, 1), (1, -1, 1), (1, 1, -1), (1, -1, -1), (-1, 1, 1), (-1, -1, 1), (-1, 1, -1), (-1, -1, -1) })
        {
            var offset = new Vector3(s.Item1 * e.X, s.Item2 * e.Y, s.Item3 * e.Z);
            Debug.Log(FormattableString.Invariant($"gauge point at bound corner offset ({offset.X:0.##}, {offset.Y:0.##}, {offset.Z:0.##}) mm"));
            if (template is not null) GameObject.Instantiate(template, targetTransform.position + offset, Quaternion.Identity);
        }
    }
}
