using System.Numerics;
using Vantorelle.Engine;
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

    private static Vector2 MarkerOnScreen(DICOMCtl ctl, SliceGeometry g, Vector3 model)
    {
        var place = g.ToSlice(model, ctl.axis, ctl.curindex)!.Value;
        ctl.SetMarkerPlace(place.U, place.V);
        var w = ctl.green!.transform.position;
        return new Vector2(w.X, w.Y);
    }
}
