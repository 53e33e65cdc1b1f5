using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Navigation;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.Slices;

public class SliceViewTests
{
    private static Vector2 ScreenOf(RectTransform rt, Vector2 local)
    {
        var w = rt.transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void NativePictureIsTurnedSoRowsRunDownAndColumnsRight()
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture { Rows = 6, Cols = 4 }.Load(rig);
        // The panel opens at the middle slice.
        Assert.Equal((2, 2), (ctl.axis, ctl.curindex));
        // 4 columns × 6 rows shown in a 600 × 570 viewport beside the 40-wide slider: fills the height.
        Assert.Equal((380f, 570f), (ctl.dicomWidth, ctl.dicomHeight));
        Assert.Equal(new Vector2(380, 570), ctl.dicomImgUIhold!.sizeDelta);
        // The texture keeps the store layout: pixel (x = i, y = j) is element [i, j].
        var tex = ctl.ZdcmTemp!;
        Assert.Equal((6, 4), (tex.width, tex.height));
        Assert.Equal(ctl.curImage!.GetColor32(5, 1), tex.GetPixel32(5, 1));
        // Element [0, 0] (texture corner x = 0, y = 0) is at the picture's top-left on screen, element [0, cols − 1] top-right.
        var img = ctl.dicomImgUI!.rectTransform;
        var r = img.rect;
        var first = ScreenOf(img, new Vector2(r.xMin, r.yMin));
        var lastCol = ScreenOf(img, new Vector2(r.xMin, r.yMax));
        var lastRow = ScreenOf(img, new Vector2(r.xMax, r.yMin));
        Assert.True(first.X < lastCol.X && MathF.Abs(first.Y - lastCol.Y) < 0.01f, $"columns run right: {first} {lastCol}");
        Assert.True(first.Y > lastRow.Y && MathF.Abs(first.X - lastRow.X) < 0.01f, $"rows run down: {first} {lastRow}");
    }

    [Fact]
    public void SliderPictureAndPlaneAgreeInEveryOrientation()
    {
        using var rig = new SceneRig();
        var series = new SeriesFixture { Rows = 6, Cols = 4, Count = 5, Distance = 2f };
        var (ctl, parts) = series.Load(rig);
        var model = rig.Model;
        model.liandong = true;
        // Opening the linkage puts the plane at the slice shown at once.
        rig.Host.Step();
        Assert.Equal(34f, model.Zplane!.transform.localPosition.Z, 1e-4f);
        const int n = 5;
        foreach (var s in new[] { 0f, MathF.BitDecrement(2f / n), 0.5f, 1f })
        {
            parts.Slider.value = s;
            int k = SliceGeometry.IndexFor(s, n);
            Assert.Equal(k, ctl.curindex);
            Assert.Same(ctl.DicomList[k], ctl.curImage);
            // The plane marker sits at the slice shown: z of store entry k.
            Assert.Equal((float)ctl.DicomList[k].top_left_corner[2], model.Zplane!.transform.localPosition.Z, 1e-4f);
        }
        Assert.Equal(0, SliceGeometry.IndexFor(0, n));

        ctl.ChangeAxis(1);
        parts.Slider.value = 0.9f;
        int line = SliceGeometry.IndexFor(0.9f, 6);
        Assert.Equal(line, ctl.curindex);
        // Row reformat line k shows row rows − 1 − k: patient y −120 + (5 − k).
        Assert.Equal(-120f + (5 - line), model.Yplane!.transform.localPosition.Y, 1e-4f);

        ctl.ChangeAxis(0);
        parts.Slider.value = 0.3f;
        Assert.Equal(1, ctl.curindex);
        Assert.Equal(100f - 1, model.Xplane!.transform.localPosition.X, 1e-4f);
    }

    [Fact]
    public void ReformatsFollowThePixelRuleAndShowTheLastSliceOnTop()
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture { Rows = 6, Cols = 4, Count = 5, RowSpacing = 1f, ColSpacing = 0.5f, Distance = 2f }.Load(rig);
        int n = 5;
        ctl.slidevalue = 0.6f;
        ctl.ChangeAxis(0);
        var tex = ctl.dcmTempXY!;
        // rows × n·dist/spacing: each slice fills two picture rows.
        Assert.Equal((6, 10), (tex.width, tex.height));
        int k = SliceGeometry.IndexFor(0.6f, 4);
        Assert.Equal(k, ctl.curindex);
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                int s = Math.Min(n - 1, (int)MathF.Floor(y * 0.5f));
                Assert.Equal(ctl.DicomList[n - 1 - s].GetColor32(6 - 1 - x, k), tex.GetPixel32(x, y));
            }
        Assert.True(ctl.dicomImgUIX!.gameObject.activeSelf && !ctl.dicomImgUIhold!.gameObject.activeSelf);

        ctl.ChangeAxis(1);
        tex = ctl.dcmTempXY!;
        Assert.Equal((4, 20), (tex.width, tex.height));
        k = SliceGeometry.IndexFor(0.6f, 6);
        for (int y = 0; y < tex.height; y += 3)
            for (int x = 0; x < tex.width; x++)
            {
                int s = Math.Min(n - 1, (int)MathF.Floor(y * 0.25f));
                Assert.Equal(ctl.DicomList[n - 1 - s].GetColor32(6 - 1 - k, x), tex.GetPixel32(x, y));
            }
        // Texture row 0 (the last slice) is at the top of the screen in both reformats.
        foreach (var img in new[] { ctl.dicomImgUIX!, ctl.dicomImgUIY! })
        {
            var r = img.rectTransform.rect;
            var bottomRow = ScreenOf(img.rectTransform, new Vector2(0, r.yMin));
            var topRow = ScreenOf(img.rectTransform, new Vector2(0, r.yMax));
            Assert.True(bottomRow.Y > topRow.Y, $"{img.gameObject.name}: texture row 0 above");
        }
    }

    public static TheoryData<SwipeDirection, int, int> Swipes => new()
    {
        { SwipeDirection.Left, 0, -50 }, { SwipeDirection.Right, 0, 50 },
        { SwipeDirection.Up, 50, 0 }, { SwipeDirection.Down, -50, 0 },
        { SwipeDirection.UpLeft, 50, -50 }, { SwipeDirection.UpRight, 50, 50 },
        { SwipeDirection.DownLeft, -50, -50 }, { SwipeDirection.DownRight, -50, 50 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void SwipesStepTheWindowForEverySlice(SwipeDirection direction, int dw, int dc)
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture().Load(rig);
        ctl.Swipe(direction);
        Assert.Equal((400 + dw, 40 + dc), (ctl.w, ctl.c));
        Assert.All(ctl.DicomList, r => Assert.Equal((400 + dw, 40 + dc), (r.windowWith, r.windowCenter)));
        Assert.Equal(ctl.curImage!.GetColor32(2, 2), ctl.ZdcmTemp!.GetPixel32(2, 2));
    }

    [Fact]
    public void OppositeSwipesCancelButRedrawAndTheWidthStaysPositive()
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture { Window = 60 }.Load(rig);
        int redraws = 0;
        ctl.Redrawn += () => redraws++;
        ctl.Swipe(SwipeDirection.UpRight);
        ctl.Swipe(SwipeDirection.DownLeft);
        Assert.Equal((60, 40, 2), (ctl.w, ctl.c, redraws));
        ctl.Swipe(SwipeDirection.Down);
        ctl.Swipe(SwipeDirection.Down);
        Assert.Equal(1, ctl.w);
    }

    [Fact]
    public void ZoomKeepsAtLeastScaleOneAndTheMarkerItsSize()
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture().Load(rig);
        var hold = ctl.dicomImgUIhold!;
        ctl.Zoom(-3f);
        Assert.Equal(Vector3.One, hold.localScale);
        ctl.Zoom(1.5f);
        Assert.Equal(new Vector3(2.5f, 2.5f, 1), hold.localScale);
        Assert.Equal(new Vector3(0.4f, 0.4f, 1), ctl.green!.localScale);
        ctl.Pan(30, -20);
        Assert.Equal(new Vector2(30, -20), hold.anchoredPosition);
        // A new orientation's control starts at its own scale; the marker follows it.
        ctl.ChangeAxis(1);
        Assert.Same(ctl.dicomImgUIY!.rectTransform, ctl.green.transform.parent!.gameObject.GetComponent<RectTransform>());
        Assert.Equal(Vector3.One, ctl.green.localScale);
    }

    [Fact]
    public void PointerTestByNames()
    {
        using var rig = new SceneRig();
        var (ctl, parts) = new SeriesFixture().Load(rig);
        var swipes = parts.Panel.gameObject.GetComponent<SwipeRecognizer>()!;
        var cc = CameraControl.Instance!;
        var centre = ScreenOf(ctl.dicomImgUIhold!, Vector2.Zero);

        // On the picture: the panel takes swipes; without the target point the press is not taken.
        Assert.False(ctl.IsPointerOverUI(centre.X, centre.Y));
        Assert.True(swipes.enabled);
        // Empty model view (no UI hit): swipes off, orbiting free.
        cc.LockMove = true;
        Assert.False(ctl.IsPointerOverUI(100, 450));
        Assert.False(swipes.enabled || cc.LockMove);
        // Other UI (the header's return control): taken, orbiting locked.
        Assert.True(ctl.IsPointerOverUI(60, 870));
        Assert.True(cc.LockMove);
        // The slider's handle.
        var handle = ScreenOf(parts.Slider.handleRect!, Vector2.Zero);
        ctl.IsPointerOverUI(handle.X, handle.Y);
        Assert.True(ctl.isSliderHandle);
        ctl.IsPointerOverUI(centre.X, centre.Y);
        Assert.False(ctl.isSliderHandle);

        // Target point on: the panel takes the press, but only a tap moves the marker and places the sphere.
        ctl.BadianFocus = true;
        Assert.True(ctl.IsPointerOverUI(centre.X + 50, centre.Y + 95));
        Assert.Null(ctl.Sphere);
        rig.Host.Click(centre.X + 50, centre.Y + 95);
        Assert.Equal(new Vector2(50, 95), ctl.green!.anchoredPosition);
        Assert.NotNull(ctl.Sphere);
        var place = ctl.Geometry!.ToSlice(ctl.TargetPoint!.Value, 2, ctl.curindex)!.Value;
        Assert.Equal(50f / 380 + 0.5f, place.U, 1e-4f);
        Assert.Equal(0.5f - 95f / 570, place.V, 1e-4f);

        // A drag (beyond 10 px) sets the window and leaves the target; a press that moves less is still a tap.
        var target = ctl.TargetPoint!.Value;
        int w0 = ctl.w;
        Drag(rig, centre, centre + new Vector2(-60, 0));
        Assert.Equal(target, ctl.TargetPoint!.Value);
        Assert.True(ctl.w < w0, $"width {w0} -> {ctl.w}");
        Drag(rig, centre, centre + new Vector2(6, 6));
        Assert.NotEqual(target, ctl.TargetPoint!.Value);
        Assert.Equal(new Vector2(6, 6), ctl.green!.anchoredPosition);
    }

    [Fact]
    public void InTargetModeOnlyATouchTapMovesTheTarget()
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture().Load(rig);
        ctl.BadianFocus = true;
        var centre = ScreenOf(ctl.dicomImgUIhold!, Vector2.Zero);
        void Touch(Vector2 at, TouchPhase phase)
        {
            rig.Host.Input.SetTouches([new Touch { fingerId = 0, position = at, phase = phase }]);
            rig.Host.Step();
        }
        // A swipe of 40 px: the window's, not the target's.
        Touch(centre, TouchPhase.Began);
        Touch(centre + new Vector2(20, 0), TouchPhase.Moved);
        Touch(centre + new Vector2(40, 0), TouchPhase.Ended);
        Assert.Null(ctl.Sphere);
        // A tap (moved less than 10 px): the marker to the release point, the sphere placed.
        Touch(centre + new Vector2(30, 20), TouchPhase.Began);
        Touch(centre + new Vector2(33, 24), TouchPhase.Ended);
        Assert.NotNull(ctl.Sphere);
        Assert.Equal(new Vector2(33, 24), ctl.green!.anchoredPosition);
    }

    internal static void Drag(SceneRig rig, Vector2 from, Vector2 to, int steps = 6)
    {
        rig.Host.SetMouse(from.X, from.Y);
        rig.Host.Input.SetMouseButton(0, true);
        rig.Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            rig.Host.SetMouse(p.X, p.Y);
            rig.Host.Step();
        }
        rig.Host.Input.SetMouseButton(0, false);
        rig.Host.Step();
    }

    [Fact]
    public void ZeroSliceDistanceShowsTheNativeViewWithANotice()
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture { Distance = 0f }.Load(rig);
        rig.Model.axis = 2;
        ctl.ChangeAxis(0);
        Assert.Equal(2, ctl.axis);
        Assert.Equal(2, rig.Model.axis);
        Assert.True(ctl.noticeText!.gameObject.activeSelf);
        Assert.Equal(DICOMCtl.NoReformatNotice, ctl.noticeText.text);
        Assert.True(ctl.dicomImgUIhold!.gameObject.activeSelf);
        ctl.ChangeAxis(2);
        Assert.False(ctl.noticeText.gameObject.activeSelf);
    }

    [Fact]
    public void PatientsLeftShowsOnTheScreensRightAndTheTargetPointRoundTrips()
    {
        using var rig = new SceneRig();
        var series = new SeriesFixture { Rows = 40, Cols = 60, Count = 30, RowSpacing = 0.8f, ColSpacing = 0.8f, Distance = 1.5f };
        var (ctl, _) = series.Load(rig);
        ctl.BadianFocus = true;
        var g = ctl.Geometry!;
        // A point on the patient's left (patient +x), anterior (−y), superior (+z) of the volume's middle.
        var centre = g.PixelToPatient(29.5f, 19.5f, 14.5f)!.Value;
        var patient = centre + new Vector3(15, -8, 12);
        var model = SliceGeometry.PatientToModel(patient);
        foreach (var axis in new[] { 2, 0, 1 })
        {
            ctl.ChangeAxis(axis);
            ctl.ShowOnSlices(model);
            var parent = ctl.greenParent!;
            var marker = ScreenOf(parent, ctl.green!.anchoredPosition);
            var mid = ScreenOf(parent, Vector2.Zero);
            if (axis != 0) Assert.True(marker.X > mid.X, $"axis {axis}: the patient's left is on the screen's right");
            else Assert.True(marker.X < mid.X, "column reformat: anterior on the screen's left");
            if (axis != 2) Assert.True(marker.Y > mid.Y, $"axis {axis}: superior is up");
            else Assert.True(marker.Y > mid.Y, "native: anterior is up");

            // Back from the marker to the model: within half a voxel.
            ctl.DicomToModel();
            var back = SliceGeometry.ModelToPatient(ctl.TargetPoint!.Value);
            Assert.True(Vector3.Distance(back, patient) <= 0.5f * 1.5f + 1e-3f, $"axis {axis}: {back} vs {patient}");
        }
    }
}

public class RayTestTests
{
    [Fact]
    public void GateOpensOnlyOverThePanelItselfWhileTheButtonIsHeld()
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture().Load(rig);
        var gate = new GameObject("SecondSwipes");
        var swipes = gate.AddComponent<SwipeRecognizer>();
        gate.AddComponent<RayTest>();
        var picture = ctl.dicomImgUIhold!.transform.position;
        // Left of the picture, inside the viewport: the panel's own background.
        var margin = new Vector2(700, 450);

        rig.Host.SetMouse(margin.X, margin.Y);
        rig.Host.Step();
        swipes.enabled = false;
        rig.Host.Step();
        Assert.False(swipes.enabled);           // not held: nothing changes
        rig.Host.Input.SetMouseButton(0, true);
        rig.Host.Step();
        Assert.True(swipes.enabled);
        rig.Host.SetMouse(picture.X, picture.Y);
        rig.Host.Step();
        Assert.False(swipes.enabled);           // over the picture ("DICOM")
        rig.Host.SetMouse(100, 450);
        rig.Host.Step();
        Assert.False(swipes.enabled);           // nothing hit: left as it was
        rig.Host.SetMouse(margin.X, margin.Y);
        rig.Host.Step();
        Assert.True(swipes.enabled);
        rig.Host.SetMouse(100, 450);
        rig.Host.Step();
        Assert.True(swipes.enabled);
        rig.Host.Input.SetMouseButton(0, false);
        rig.Host.Step();
    }
}
