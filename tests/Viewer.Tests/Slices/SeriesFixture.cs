/*
 * Generates a small synthetic CT series and feeds it to the viewer's slice view as an encrypted
 * bundle. The public fields describe the series and are read only when Body runs, so a test sets
 * them before calling Load or Body. Body turns them into one attribute object per slice plus one
 * pixel block, then archives and encrypts both. Load builds a canvas and slice panel around the
 * scene's existing controller, passes it the bytes from Body and steps the host once.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>A generated CT series as a slice bundle, loaded into the viewer scene's slice view.</summary>
internal sealed class SeriesFixture
{
    public int Rows = 6, Cols = 4, Count = 5;
    public float RowSpacing = 1f, ColSpacing = 1f, Distance = 2f;
    public Vector3 Origin = new(-100, -120, 30);
    public Vector3 RowCos = Vector3.UnitX, ColCos = Vector3.UnitY;
    public int Window = 400, Centre = 40;
    /// <summary>Modality written into every slice object, or none.</summary>
    public string? Modality;
    /// <summary>Byte of element [i, j] of the slice at slot k.</summary>
    public Func<int, int, int, byte> Pixel = (i, j, k) => (byte)(k * 40 + i * 6 + j);

    public byte[] Body()
    {
        var list = new JsonArray();
        var block = new byte[Count * Rows * Cols];
        // Slices stack along row × column, so the two directions must not be parallel, or the
        // normal becomes NaN. With the defaults it is +Z, and slot 4 lies at z = 30 + 2 * 4 = 38.
        var normal = Vector3.Normalize(Vector3.Cross(RowCos, ColCos));
        for (int k = 0; k < Count; k++)
        {
            var p = Origin + normal * Distance * k;
            var o = new JsonObject
            {
                ["00280010"] = BundleFixture.Tag(Rows),
                ["00280011"] = BundleFixture.Tag(Cols),
                ["00280002"] = BundleFixture.Tag(1),
                ["00280106"] = BundleFixture.Tag(0),
                ["00280107"] = BundleFixture.Tag(256),
                ["00280030"] = BundleFixture.Tag(F(RowSpacing), F(ColSpacing)),
                ["00200032"] = BundleFixture.Tag(F(p.X), F(p.Y), F(p.Z)),
                ["00200037"] = BundleFixture.Tag(F(RowCos.X), F(RowCos.Y), F(RowCos.Z), F(ColCos.X), F(ColCos.Y), F(ColCos.Z)),
                ["00281051"] = BundleFixture.Tag(Window),
                ["00281050"] = BundleFixture.Tag(Centre),
                ["00185100"] = BundleFixture.Tag("HFS"),
                ["index"] = k,
            };
            // A null Modality leaves the tag out of the object altogether instead of writing an
            // empty value.
            if (Modality is not null) o["00080060"] = BundleFixture.Tag(Modality);
            list.Add(o);
            // Samples go in slot order, row by row, one byte each: with the default sizes, slot 1,
            // row 2, column 3 lands at 24 + 8 + 3 = 35.
            for (int i = 0; i < Rows; i++)
                for (int j = 0; j < Cols; j++) block[k * Rows * Cols + i * Cols + j] = Pixel(i, j, k);
        }
        return BundleFixture.Encrypt(BundleFixture.Archive(list, block));
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point on any machine, and "R" writes
    /// digits that parse back to the same float.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Loads the series into the scene's slice view, with the slice panel built on a canvas of its own.</summary>
    public (DICOMCtl Ctl, SlicePanelParts Panel) Load(SceneRig rig, Vector2? panelSize = null)
    {
        // The scene must already hold a "Manager" object carrying the controller; the
        // null-forgiving operators do not check this.
        var ctl = GameObject.Find("Manager")!.GetComponent<DICOMCtl>()!;
        var canvasGo = new GameObject("TestCanvas") { layer = 5 };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.GetComponent<RectTransform>() ?? canvasGo.AddComponent<RectTransform>();
        var panelGo = new GameObject("DicomPnl") { layer = 5 };
        var panel = panelGo.AddComponent<RectTransform>();
        panelGo.transform.SetParent(root.transform, false);
        // Both anchors sit at the middle of the right edge, so sizeDelta is the panel's own size
        // whatever the canvas measures.
        panel.anchorMin = panel.anchorMax = new Vector2(1, 0.5f);
        panel.pivot = new Vector2(1, 0.5f);
        panel.sizeDelta = panelSize ?? new Vector2(640, 600);
        panel.anchoredPosition = Vector2.Zero;
        var parts = SlicePanelBuilder.Fill(panel, ctl);
        ctl.BuildStore(Body(), BundleFixture.KeyText);
        rig.Host.Step();
        return (ctl, parts);
    }
}
