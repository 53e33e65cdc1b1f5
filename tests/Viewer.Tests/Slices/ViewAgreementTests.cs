using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>The model beside the slice shows every patient direction on the same screen side as the picture.</summary>
public class ViewAgreementTests
{
    // Patient directions (x left, y posterior, z head).
    private static readonly Vector3 Anterior = new(0, -1, 0), Left = new(1, 0, 0), Superior = new(0, 0, 1);

    [Theory]
    [InlineData(2, "anterior", "left")]
    [InlineData(1, "left", "superior")]
    [InlineData(0, "anterior", "superior")]
    public void ModelAndPictureAgree(int axis, string first, string second)
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        rig.AddStructure("S", SceneRig.Box(new(-60, -60, -60), new(60, 60, 60)));
        rig.Host.Step();
        var series = new SeriesFixture { Rows = 40, Cols = 50, Count = 30, RowSpacing = 2, ColSpacing = 2, Distance = 3, Origin = new(-50, -40, -45) };
        var (ctl, _) = series.Load(rig);
        rig.Model.ChangeAxis(axis);
        ctl.ChangeAxis(axis);
        rig.Host.Step();
        var g = ctl.Geometry!;
        var cam = rig.Model.camera!;
        // A point inside the series, and points 20 mm from it in each in-plane direction.
        var p = g.PixelToPatient(25, 20, 15)!.Value;
        foreach (var name in new[] { first, second })
        {
            var dir = name switch { "anterior" => Anterior, "left" => Left, _ => Superior };
            var q = p + 20 * dir;
            // On the model: the main camera's screen points (origin bottom left).
            var a = cam.WorldToScreenPoint(ctl.ModelToWorld(SliceGeometry.PatientToModel(p)));
            var b = cam.WorldToScreenPoint(ctl.ModelToWorld(SliceGeometry.PatientToModel(q)));
            // On the picture: where the marker stands for each point, on screen.
            var ma = MarkerOnScreen(ctl, g, SliceGeometry.PatientToModel(p));
            var mb = MarkerOnScreen(ctl, g, SliceGeometry.PatientToModel(q));
            var model = new Vector2(b.X - a.X, b.Y - a.Y);
            var picture = mb - ma;
            Assert.True(Vector2.Dot(Vector2.Normalize(model), Vector2.Normalize(picture)) > 0.99f,
                $"axis {axis}, {name}: model {model}, picture {picture}");
        }
        // Superior is up on the screen in the two views that show it.
        if (axis != 2)
        {
            var up = cam.WorldToScreenPoint(ctl.ModelToWorld(SliceGeometry.PatientToModel(p + 20 * Superior))).Y
                - cam.WorldToScreenPoint(ctl.ModelToWorld(SliceGeometry.PatientToModel(p))).Y;
            Assert.True(up > 0, $"axis {axis}: superior is up");
        }
    }

    [Fact]
    public void OpeningTheLinkedViewsFacesTheOrientationShown()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        rig.AddStructure("S", SceneRig.Box(new(-60, -60, -60), new(60, 60, 60)));
        rig.Host.Step();
        var (ctl, _) = new SeriesFixture().Load(rig);
        var cam = rig.Model.camera!.transform;
        var home = cam.rotation;
        rig.Model.liandong = true;
        rig.Host.Step();
        var opened = (cam.position, cam.rotation);
        Assert.True(MathX.Angle(home, opened.rotation) > 45, "the home view is from the front; the native slices are seen from below");
        rig.Model.ChangeAxis(ctl.axis);
        Assert.True(Vector3.Distance(opened.position, cam.position) < 0.01f && MathX.Angle(opened.rotation, cam.rotation) < 0.01f);
    }

    private static Vector2 MarkerOnScreen(DICOMCtl ctl, SliceGeometry g, Vector3 model)
    {
        var place = g.ToSlice(model, ctl.axis, ctl.curindex)!.Value;
        ctl.SetMarkerPlace(place.U, place.V);
        var w = ctl.green!.transform.position;
        return new Vector2(w.X, w.Y);
    }
}

/// <summary>Pictures at their true shape: one screen pixel covers the same millimetres across and down.</summary>
public class PictureAspectTests
{
    [Theory]
    [InlineData(0.9f, 0.8f, 2.5f, 640f, 600f)]
    [InlineData(0.5f, 0.5f, 1.25f, 640f, 600f)]
    [InlineData(0.9f, 0.8f, 2.5f, 300f, 700f)]   // a narrow panel: the picture fills the width
    public void MillimetresPerScreenPixelAreEqualAcrossAndDown(float rowSp, float colSp, float dist, float panelW, float panelH)
    {
        using var rig = new SceneRig();
        var series = new SeriesFixture { Rows = 30, Cols = 40, Count = 12, RowSpacing = rowSp, ColSpacing = colSp, Distance = dist };
        var (ctl, parts) = series.Load(rig, new Vector2(panelW, panelH));
        var viewport = parts.Viewport.GetScreenRect();
        foreach (int axis in new[] { 2, 0, 1 })
        {
            ctl.ChangeAxis(axis);
            rig.Host.Step();
            var control = axis switch { 0 => ctl.dicomImgUIX!.rectTransform, 1 => ctl.dicomImgUIY!.rectTransform, _ => ctl.dicomImgUIhold! };
            var r = control.GetScreenRect();
            // Independently: native cols × column spacing by rows × row spacing; reformats across the series' extent.
            var (wMm, hMm) = axis switch
            {
                0 => (30 * rowSp, 12 * dist),
                1 => (40 * colSp, 12 * dist),
                _ => (40 * colSp, 30 * rowSp),
            };
            float across = wMm / r.width, down = hMm / r.height;
            Assert.True(MathF.Abs(across / down - 1) < 0.01f, $"axis {axis}: {across} mm/px across, {down} down");
            // Letterboxed: inside the viewport, touching it on one pair of sides.
            Assert.True(r.xMin >= viewport.xMin - 0.5f && r.xMax <= viewport.xMax + 0.5f && r.yMin >= viewport.yMin - 0.5f && r.yMax <= viewport.yMax + 0.5f,
                $"axis {axis}: {r} in {viewport}");
            Assert.True(MathF.Abs(r.width - viewport.width) < 1 || MathF.Abs(r.height - viewport.height) < 1, $"axis {axis}: {r} fills {viewport}");
        }
    }
}

/// <summary>The orientation figure's letters: beside the sides they name, and a click turns the model to that view.</summary>
public class OrientationLetterTests
{
    [Fact]
    public void TheFrameThatShowsTheViewDrawsItsLettersInPlace()
    {
        // The model completes after the frame's late updates: the corner view appears in that same frame,
        // and its letters must already stand beside their sides, not stacked where they were made.
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        rig.AddStructure("S", SceneRig.Box(new(-60, -60, -60), new(60, 60, 60)));
        OrientationLetters? letters = null;
        for (int i = 0; i < 20 && letters?.view?.enabled != true; i++)
        {
            rig.Host.Step();
            letters ??= GameObject.FindObjectOfType<OrientationLetters>();
        }
        Assert.True(letters?.view?.enabled);
        Vector2 At(char s) { var p = letters!.letters[s].transform.position; return new Vector2(p.X, p.Y); }
        Assert.True(At('L').X > At('R').X && At('S').Y > At('I').Y, $"L {At('L')} R {At('R')} S {At('S')} I {At('I')}");
    }

    [Fact]
    public void LettersSitBesideTheirSidesAndTurnTheModel()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        rig.AddStructure("S", SceneRig.Box(new(-60, -60, -60), new(60, 60, 60)));
        rig.Host.Step(2);
        var letters = GameObject.FindObjectOfType<OrientationLetters>()!;
        var view = letters.view!;
        Assert.True(view.enabled);
        Vector2 At(char s) { var p = letters.letters[s].transform.position; return new Vector2(p.X, p.Y); }
        bool Shown(char s) => letters.letters[s].gameObject.activeInHierarchy;

        // The home view is from the front: A and P face the viewer and away; L right (radiological), S up.
        Assert.False(Shown('A') || Shown('P'));
        Assert.True(Shown('L') && Shown('R') && Shown('S') && Shown('I'));
        Assert.True(At('L').X > At('R').X && At('S').Y > At('I').Y, $"L {At('L')} R {At('R')} S {At('S')} I {At('I')}");
        var box = view.pixelRect;
        foreach (var s in "LRSI") Assert.True(box.Contains(At(s)), $"{s} at {At(s)} outside {box}");

        // Each click is a view from that side; L, A and I are the X, Y and Z slice orientations' views.
        var cam = rig.Model.camera!.transform;
        foreach (var (side, axis) in new[] { ('L', 0), ('A', 1), ('I', 2) })
        {
            rig.Host.Click(At(side).X, At(side).Y);
            var byLetter = (cam.position, cam.rotation);
            rig.Model.ChangeAxis(axis);
            Assert.True(Vector3.Distance(byLetter.position, cam.position) < 0.5f, $"{side}: {byLetter.position} vs {cam.position}");
            Assert.True(MathX.Angle(byLetter.rotation, cam.rotation) < 0.1f, $"{side}: turned {MathX.Angle(byLetter.rotation, cam.rotation)}°");
            rig.Host.Step();
        }
        // From the back: the patient's right on the screen's right, head up.
        rig.Model.ViewFrom('P');
        var pivot = rig.Model.RootModel.transform.position;
        var c = rig.Model.camera!;
        var right = c.WorldToScreenPoint(pivot + new Vector3(-20, 0, 0)).X - c.WorldToScreenPoint(pivot).X; // model −x = patient left
        Assert.True(right < 0, "from the back the patient's left is on the screen's left");
        Assert.True(c.WorldToScreenPoint(pivot + new Vector3(0, 0, 20)).Y > c.WorldToScreenPoint(pivot).Y);
    }
}
