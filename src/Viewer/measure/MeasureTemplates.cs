using System.Numerics;
using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// The measurement tool's templates: the point marker ("aim") and one measurement ("LineObj": a
/// <see cref="MeasureObj"/>, its line, and an overlay with the note's pin button "Tips" and the
/// note's input panel). Both are inactive scene objects; the tool activates its copies.
/// </summary>
public static class MeasureTemplates
{
    public static readonly Color MarkerColor = new(1f, 0.85f, 0.2f, 1f);
    public static readonly Color LineColor = new(1f, 0.85f, 0.2f, 1f);
    public const float MarkerDiameter = 3f;

    /// <summary>A small sphere drawn over the model, without a collider.</summary>
    public static GameObject CreateAim()
    {
        var go = new GameObject("aim");
        go.transform.localScale = new Vector3(MarkerDiameter);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        var m = new Material(Shader.Find(BuiltinShaders.UnlitColor)!)
        {
            name = "aim", color = MarkerColor, renderQueue = RenderQueue.Overlay, zTest = CompareFunction.Always, zWrite = false,
        };
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        go.SetActive(false);
        return go;
    }

    public static GameObject CreateLineObj(int uiLayer = 5)
    {
        var go = new GameObject("LineObj");
        var mo = go.AddComponent<MeasureObj>();
        var line = go.AddComponent<LineRenderer>();
        var lm = new Material(Shader.Find(BuiltinShaders.UnlitColor)!)
        {
            name = "measureLine", color = LineColor, renderQueue = RenderQueue.Overlay, zTest = CompareFunction.Always, zWrite = false,
        };
        line.sharedMaterial = lm;
        line.startColor = line.endColor = LineColor;
        line.startWidth = line.endWidth = 0.8f;

        // The note's overlay: pin button (hidden until placed) and its input panel.
        var canvasGo = new GameObject("NoteCanvas") { layer = uiLayer };
        canvasGo.transform.SetParent(go.transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 20;
        canvasGo.AddComponent<GraphicRaycaster>();

        var tip = DefaultControls.CreateButton(MeasureTool.TipsName, canvasGo.transform, "", new Vector2(MeasureObj.NoteWidth, 36), 16);
        tip.gameObject.layer = uiLayer;
        if (tip.targetGraphic is Image plate) plate.color = MeasureObj.PlateColor;
        tip.gameObject.AddComponent<NotePin>();
        // The pin itself must be the first hit under the pointer (its label is not a target).
        foreach (var g in tip.gameObject.GetComponentsInChildren<Text>(true))
        {
            g.raycastTarget = false;
            g.color = MeasureObj.LabelTextColor;
            g.alignment = TextAnchor.MiddleLeft;
            g.horizontalOverflow = HorizontalWrapMode.Wrap;
            g.verticalOverflow = VerticalWrapMode.Overflow;
            DefaultControls.Stretch(g.rectTransform, 10, 7, 10, 7);
        }
        var tipRect = tip.rectTransform;
        tipRect.anchorMin = tipRect.anchorMax = Vector2.Zero;
        tipRect.pivot = new Vector2(0, 0);
        tip.gameObject.SetActive(false);

        // The note's editor: a field with confirm and close, opened under its pin.
        var pnl = DefaultControls.CreatePanel("InputPnl", canvasGo.transform, new Color(0.12f, 0.13f, 0.16f, 0.96f));
        pnl.gameObject.layer = uiLayer;
        var pr = pnl.rectTransform;
        pr.anchorMin = pr.anchorMax = new Vector2(0, 0);
        pr.pivot = new Vector2(0, 0);
        pr.anchoredPosition = Vector2.Zero;
        pr.sizeDelta = new Vector2(440, 52);
        var field = DefaultControls.CreateInputField("NoteInput", pnl.transform, "输入标注", new Vector2(280, 36), 16);
        DefaultControls.Place(field.rectTransform, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(280, 36));
        var add = DefaultControls.CreateButton("AddTip", pnl.transform, "确定", new Vector2(66, 36), 15);
        DefaultControls.Place(add.rectTransform, new Vector2(0, 0.5f), new Vector2(296, 0), new Vector2(66, 36));
        var close = DefaultControls.CreateButton("ClosePnl", pnl.transform, "关闭", new Vector2(66, 36), 15);
        DefaultControls.Place(close.rectTransform, new Vector2(0, 0.5f), new Vector2(368, 0), new Vector2(66, 36));
        pnl.gameObject.SetActive(false);

        mo.tipBtn = tipRect;
        mo.inputpnl = pr;
        go.SetActive(false);
        return go;
    }
}
