using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Tests.EndToEnd;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>The slice view, clipping planes and target point against the case service, driven only by scripts.</summary>
public sealed class SliceScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public SliceScriptTests(CaseFixture cases) => _cases = cases;

    private static float F(JsonNode? n) => n!.GetValue<float>();
    private static int I(JsonNode? n) => n!.GetValue<int>();
    private static Vector3 V(JsonNode? n) => new(F(n![0]), F(n[1]), F(n[2]));
    private static Vector2 V2(JsonNode? n) => new(F(n![0]), F(n[1]));

    /// <summary>Centre of the displayed picture in window pixels.</summary>
    private static Vector2 PictureCentre(JsonNode slices)
    {
        var r = slices["picture"]!["rectPx"]!;
        return new Vector2(F(r[0]) + F(r[2]) / 2, F(r[1]) + F(r[3]) / 2);
    }

    [Fact]
    public void LinkageScrollsSlicesAndKeepsThePlaneAtTheSliceShown()
    {
        // At 1600 × 1000 the slice panel is the right half between header and toolbar: its picture
        // viewport spans x 840..1600 and y 90..936, the picture is centred at (1220, 513).
        var r = ScriptTests.Run(_cases, CaseFixture.Good, """
            resize 1600x1000
            wait-until loaded
            click-object LiandongBtn
            frames 2
            state -
            slider slider 0.5
            state -
            wheel 3 1220 513
            state -
            key pagedown
            state -
            key pageup
            key up
            key up
            key down
            wheel -2 1220 513
            state -
            click-object QiehuanBtn
            slider slider 0.25
            state -
            click-object QiehuanBtn
            slider slider 0.75
            state -
            drag 1300 600 1450 450
            state -
            key-down ctrl
            wheel 2 1220 513
            key-up ctrl
            drag 1220 513 1320 463 right
            state -
            click-object LiandongBtn
            frames 2
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var s = Enumerable.Range(0, 10).Select(i => r.State(i)).ToArray();
        var series = s[0]["slices"]!["series"]!;
        int n = I(series["count"]);
        float z0 = V(series["firstPositionMm"]).Z, dz = F(series["spacingMm"]![2]);

        // Opened: the native picture, the z plane shown at the slice on display.
        void PlaneAtSlice(JsonObject st, string plane, float mirror)
        {
            var sl = st["slices"]!;
            var p = st["clipping"]!["planes"]![plane]!;
            Assert.True(p["shown"]!.GetValue<bool>());
            Assert.Equal(F(sl["slicePosition"]!["patientMm"]) * mirror, F(p["model"]), 0.01f);
        }
        Assert.Equal("linkage", s[0]["mode"]!["name"]!.GetValue<string>());
        Assert.True(s[0]["slices"]!["panelShown"]!.GetValue<bool>());
        // The panel opens at the middle slice.
        Assert.Equal((2, n / 2), (I(s[0]["slices"]!["axis"]), I(s[0]["slices"]!["curindex"])));
        PlaneAtSlice(s[0], "z", 1);
        Assert.Equal(F(series["positionsMm"]![n / 2]![2]), F(s[0]["slices"]!["slicePosition"]!["patientMm"]), 0.01f);

        // The slider's handle dragged to the middle: slice n/2, plane there too.
        int k1 = I(s[1]["slices"]!["curindex"]);
        Assert.InRange(k1, n / 2 - 1, n / 2);
        PlaneAtSlice(s[1], "z", 1);
        Assert.Equal(z0 + k1 * dz, F(s[1]["slices"]!["slicePosition"]!["patientMm"]), 0.01f);
        // Three wheel notches over the picture: three slices on; PageDown: ten back.
        Assert.Equal(k1 + 3, I(s[2]["slices"]!["curindex"]));
        PlaneAtSlice(s[2], "z", 1);
        Assert.Equal(k1 + 3 - 10, I(s[3]["slices"]!["curindex"]));
        PlaneAtSlice(s[3], "z", 1);
        // PageUp ten on, Up one on twice, Down one back, two notches towards you two back.
        Assert.Equal(k1 + 3 - 10 + 10 + 2 - 1 - 2, I(s[4]["slices"]!["curindex"]));
        PlaneAtSlice(s[4], "z", 1);
        // The wheel over the slice panel does not move the model camera.
        Assert.Equal(V(s[1]["camera"]!["position"]), V(s[2]["camera"]!["position"]));

        // Column reformat (X): the x plane at the column shown (model x is the patient's mirrored).
        Assert.Equal("columnReformat", s[5]["slices"]!["view"]!.GetValue<string>());
        Assert.Equal("X", s[5]["slices"]!["slicePosition"]!["coordinate"]!.GetValue<string>());
        Assert.Equal(("A", "P", "S", "I"), Letters(s[5]));
        PlaneAtSlice(s[5], "x", -1);
        Assert.False(s[5]["clipping"]!["planes"]!["z"]!["shown"]!.GetValue<bool>());
        // Row reformat (Y): the y plane at the row shown.
        Assert.Equal("rowReformat", s[6]["slices"]!["view"]!.GetValue<string>());
        Assert.Equal(("R", "L", "S", "I"), Letters(s[6]));
        PlaneAtSlice(s[6], "y", 1);

        // A left mouse drag 150 px right and 150 px up on the picture: width and centre up by 150 / picture width of the value range.
        var w0 = s[6]["slices"]!["window"]!;
        var w1 = s[7]["slices"]!["window"]!;
        var range = w0["valueRange"]!;
        float change = 150 * (F(range[1]) - F(range[0])) / F(s[6]["slices"]!["picture"]!["rectPx"]![2]);
        Assert.InRange(I(w1["width"]) - I(w0["width"]), change - 1, change + 1);
        Assert.InRange(I(w1["centre"]) - I(w0["centre"]), change - 1, change + 1);
        Assert.Null(w1["preset"]);
        // Ctrl + two notches: zoom 1.5; a right drag of (100, −50) window pixels pans by (100, 50) up.
        var pic = s[8]["slices"]!["picture"]!;
        Assert.Equal(1.5f, F(pic["zoom"]), 0.001f);
        Assert.Equal(new Vector2(100, 50), V2(pic["pan"]));
        Assert.Equal(V(s[7]["camera"]!["position"]), V(s[8]["camera"]!["position"]));

        // Released: the panel and the planes go, the model view returns.
        Assert.Equal("model", s[9]["mode"]!["name"]!.GetValue<string>());
        Assert.False(s[9]["slices"]!["panelShown"]!.GetValue<bool>());
        Assert.False(s[9]["clipping"]!["planes"]!["y"]!["shown"]!.GetValue<bool>());
    }

    private static (string, string, string, string) Letters(JsonObject st)
    {
        var l = st["slices"]!["letters"]!;
        return (l["left"]!.GetValue<string>(), l["right"]!.GetValue<string>(), l["top"]!.GetValue<string>(), l["bottom"]!.GetValue<string>());
    }

    private static (float L, float T, float W, float H) Rect(JsonNode? r) => (F(r![0]), F(r[1]), F(r[2]), F(r[3]));

    [Fact]
    public void CaptionsAndLettersAreReadableAndInsideThePanelInEveryOrientationAndWindowSize()
    {
        var r = ScriptTests.Run(_cases, CaseFixture.Good, """
            resize 1024x700
            wait-until loaded
            click-object LiandongBtn
            frames 2
            state -
            click-object QiehuanBtn
            frames 2
            state -
            click-object QiehuanBtn
            frames 2
            state -
            resize 1920x1200
            frames 2
            state -
            click-object QiehuanBtn
            frames 2
            state -
            click-object QiehuanBtn
            frames 2
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var views = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            var st = r.State(i);
            var sl = st["slices"]!;
            string where = $"state {i} ({sl["view"]}, {st["screen"]!["widthPx"]}x{st["screen"]!["heightPx"]})";
            views.Add($"{st["screen"]!["widthPx"]}/{sl["view"]}");
            float height = F(st["screen"]!["heightPx"]);
            var caps = sl["captions"]!.AsObject();
            var panel = Rect(sl["panelRectPx"]);
            float scale = F(caps["sliceNumber"]!["fontPx"]) / 15f;
            // Between the header and the toolbar, on the right half.
            Assert.True(panel.T >= 60 * scale - 0.5f, $"{where}: panel below the header {panel}");
            Assert.True(panel.T + panel.H <= height - 64 * scale + 0.5f, $"{where}: panel above the toolbar {panel}");

            // What the captions say is what the view shows.
            Assert.Equal(sl["sliceNumber"]!.GetValue<string>(), caps["sliceNumber"]!["text"]!.GetValue<string>());
            var pos = sl["slicePosition"]!;
            Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{pos["coordinate"]} {F(pos["patientMm"]):0.0} mm"),
                caps["position"]!["text"]!.GetValue<string>());
            var preset = sl["window"]!["preset"]?.GetValue<string>();
            Assert.Equal($"W {I(sl["window"]!["width"])}  C {I(sl["window"]!["centre"])}" + (preset is null ? "" : "  " + preset), caps["window"]!["text"]!.GetValue<string>());
            foreach (var side in new[] { "left", "right", "top", "bottom" })
                Assert.Equal(sl["letters"]![side]!.GetValue<string>(), caps[side]!["text"]!.GetValue<string>());

            // Each shown on one line at a readable size, inside the panel, none on another.
            var rects = new List<(string, (float L, float T, float W, float H))>();
            foreach (var (name, c) in caps)
            {
                Assert.True(c!["shown"]!.GetValue<bool>() && c["fits"]!.GetValue<bool>(), $"{where}: {name} {c.ToJsonString()}");
                Assert.True(F(c["fontPx"]) >= 12, $"{where}: {name} at {F(c["fontPx"])} px");
                var q = Rect(c["rectPx"]);
                Assert.True(q.L >= panel.L - 0.5f && q.T >= panel.T - 0.5f && q.L + q.W <= panel.L + panel.W + 0.5f
                    && q.T + q.H <= panel.T + panel.H + 0.5f, $"{where}: {name} {q} outside the panel {panel}");
                foreach (var (other, o) in rects)
                    Assert.False(q.L < o.L + o.W && o.L < q.L + q.W && q.T < o.T + o.H && o.T < q.T + q.H, $"{where}: {name} overlaps {other}");
                rects.Add((name, q));
            }
        }
        Assert.Equal(6, views.Count);
    }

    [Fact]
    public void TargetPointLinksATapOnTheModelAndAPressOnTheSlice()
    {
        // The demo thorax is asymmetric: the point 40 mm to the patient's left lies over the heart's side.
        var r = ScriptTests.Run(_cases, CaseFixture.Good, """
            resize 1600x1000
            wait-until loaded
            state -
            click-object BadianBtn
            frames 2
            project 40 -28 -55
            click $x $y
            frames 2
            state -
            click 1300 300
            frames 2
            state -
            click-object QiehuanBtn
            frames 2
            state -
            click-object QiehuanBtn
            frames 2
            state -
            slider slider 0.3
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var (before, tap, press, colRef, rowRef, drag) = (r.State(0), r.State(1), r.State(2), r.State(3), r.State(4), r.State(5));
        Assert.Null(before["slices"]!["target"]!["model"]);
        var series = tap["slices"]!["series"]!;
        var origin = V(series["firstPositionMm"]);
        var sp = V(series["spacingMm"]);
        int rows = I(series["rows"]), cols = I(series["cols"]), n = I(series["count"]);

        // The tap put the sphere on the body where the ray from the camera met it: the front of the
        // patient, at the projected x and z.
        var sl = tap["slices"]!;
        Assert.True(sl["target"]!["sphereShown"]!.GetValue<bool>());
        var t = V(sl["target"]!["patientMm"]);
        Assert.Equal(new Vector3(-t.X, t.Y, t.Z), V(sl["target"]!["model"]));
        var cam = V(tap["camera"]!["position"]);
        var aim = new Vector3(-40, -28, -55);
        var hit = V(sl["target"]!["model"]);
        var along = Vector3.Normalize(aim - cam);
        var off = (hit - cam) - Vector3.Dot(hit - cam, along) * along;
        Assert.True(off.Length() < 1f, $"the hit {hit} lies on the ray from {cam} through {aim}");
        Assert.True(Vector3.Dot(hit - cam, along) < Vector3.Dot(aim - cam, along), "in front of the aimed point");
        Assert.True(t.Y < -28f, $"on the front of the body: {t}");
        // The slice shown is the one nearest to the point; the marker sits at its pixel.
        Assert.Equal(2, I(sl["axis"]));
        Assert.Equal((int)MathF.Round((t.Z - origin.Z) / sp.Z), I(sl["curindex"]));
        var m = V2(sl["marker"]!["picturePx"]);
        Assert.Equal((t.X - origin.X) / sp.Y + 0.5f, m.X, 0.01f);
        Assert.Equal((t.Y - origin.Y) / sp.X + 0.5f, m.Y, 0.01f);
        // Radiological view: the patient's left on the screen's right, anterior at the top.
        var markerPx = V2(sl["marker"]!["screenPx"]);
        var centre = PictureCentre(sl);
        Assert.True(markerPx.X > centre.X && markerPx.Y < centre.Y, $"marker {markerPx}, picture centre {centre}");

        // A press on the picture moves the marker there and the sphere to that place of the slice shown.
        var ps = press["slices"]!;
        Assert.Equal(new Vector2(1300, 300), V2(ps["marker"]!["screenPx"]));
        var p = V(ps["target"]!["patientMm"]);
        var rect = ps["picture"]!["rectPx"]!;
        float u = (1300 - F(rect[0])) / F(rect[2]), v = (300 - F(rect[1])) / F(rect[3]);
        Assert.Equal(origin.X + (u * cols - 0.5f) * sp.Y, p.X, 0.05f);
        Assert.Equal(origin.Y + (v * rows - 0.5f) * sp.X, p.Y, 0.05f);
        Assert.Equal(origin.Z + I(ps["curindex"]) * sp.Z, p.Z, 0.01f);

        // Each orientation turns to the target: column reformat shows its column, anterior left and
        // superior up; the row reformat its row, the patient's left right.
        foreach (var (st, view) in new[] { (colRef, "columnReformat"), (rowRef, "rowReformat") })
        {
            var o = st["slices"]!;
            Assert.Equal(view, o["view"]!.GetValue<string>());
            Assert.Equal(p, V(o["target"]!["patientMm"]));
            var mk = V2(o["marker"]!["screenPx"]);
            var c = PictureCentre(o);
            if (view == "columnReformat")
            {
                Assert.Equal((int)MathF.Round((p.X - origin.X) / sp.Y), I(o["curindex"]));
                Assert.True(mk.X < c.X, "anterior on the left");
            }
            else
            {
                Assert.Equal(rows - 1 - (int)MathF.Round((p.Y - origin.Y) / sp.X), I(o["curindex"]));
                Assert.True(mk.X > c.X, "the patient's left on the right");
            }
            // The point is in the lower part of the series (z below the middle): below the picture's middle.
            Assert.Equal(p.Z < origin.Z + (n - 1) * sp.Z / 2, mk.Y > c.Y);
        }

        // Dragging the slider's handle in the row reformat moves the sphere to the row shown, at the marker's place.
        var d = drag["slices"]!;
        int k = I(d["curindex"]);
        var q = V(d["target"]!["patientMm"]);
        Assert.Equal(origin.Y + (rows - 1 - k) * sp.X, q.Y, 0.05f);
        Assert.Equal(p.X, q.X, 0.05f);
        Assert.Equal(p.Z, q.Z, 0.05f);
    }
}
