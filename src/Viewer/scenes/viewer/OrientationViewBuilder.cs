using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Render;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The orientation view in the bottom-left corner: a standing figure far from the model, its own
/// camera drawing only the figure's layer, and the caption under the view. Both appear with the model.
/// </summary>
internal static class OrientationViewBuilder
{
    public static OrientationViewParts Build()
    {
        var figure = BuildFigure();
        var go = new GameObject("SubCamera");
        var sub = go.AddComponent<Camera>();
        sub.clearFlags = CameraClearFlags.SolidColor;
        sub.backgroundColor = new Color(0.106f, 0.118f, 0.141f, 1f);
        sub.fieldOfView = 30f;
        sub.nearClipPlane = 1f;
        sub.farClipPlane = 1000f;
        sub.cullingMask = 1 << ViewerScene.FigureLayer;
        sub.depth = 1;
        var corner = go.AddComponent<CornerViewport>();
        corner.pixels = new Rect(16, 16 + ViewerScene.ToolbarHeight, 150, 150);
        go.transform.position = ViewerScene.FigurePosition + new Vector3(0, 0, -340);
        go.transform.LookAt(ViewerScene.FigurePosition);
        // The orientation view appears with the model (before that it would show the figure from below).
        sub.enabled = false;
        return new OrientationViewParts(figure, go, sub);
    }

    /// <summary>The caption under the corner view, hidden until the model completes.</summary>
    public static GameObject BuildCaption(RectTransform canvas)
    {
        var caption = SceneUi.Label("ManCaption", canvas, "方位", 12, ViewerScene.MutedText, TextAnchor.MiddleCenter);
        SceneUi.Place(caption.rectTransform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, ViewerScene.ToolbarHeight + 168), new Vector2(150, 18), pivot: new Vector2(0, 0.5f));
        return caption.gameObject;
    }

    /// <summary>
    /// The letters around the figure (children of the caption, so they appear with it): buttons that
    /// turn the model to the view from the side they name.
    /// </summary>
    public static OrientationLetters BuildLetters(GameObject caption, OrientationViewParts view, ModelControll model)
    {
        var letters = caption.AddComponent<OrientationLetters>();
        letters.view = view.Camera;
        letters.figure = view.Figure.transform;
        letters.model = model;
        var rt = caption.GetComponent<RectTransform>()!;
        foreach (var side in OrientationLetters.Sides)
        {
            var b = SceneUi.Button("Orient" + side, rt, side.ToString(), new Color(0, 0, 0, 0.45f), LetterColor, 13);
            var brt = b.GetComponent<RectTransform>()!;
            SceneUi.Place(brt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), new Vector2(0.5f, 0.5f));
            if (brt.GetComponentInChildren<Text>() is { } t) t.fontStyle = FontStyle.Bold;
            char s = side;
            b.onClick.AddListener(() => letters.Choose(s));
            letters.letters[side] = brt;
        }
        return letters;
    }

    private static readonly Color LetterColor = new(1f, 0.82f, 0.36f, 1f);

    /// <summary>
    /// The orientation figure: a simple standing person in the model frame (head towards +z, face
    /// towards −y, the patient's left towards −x as in the mirrored model), drawn by the orientation camera only.
    /// </summary>
    private static GameObject BuildFigure()
    {
        var man = new GameObject("man") { layer = ViewerScene.FigureLayer };
        man.transform.position = ViewerScene.FigurePosition;
        var skin = new Material(StructureShaders.Opaque) { name = "figure" };
        skin.color = new Color(0.78f, 0.80f, 0.84f, 1f);
        var front = new Material(skin) { name = "figureFront", color = new Color(0.29f, 0.62f, 0.94f, 1f) };
        var left = new Material(skin) { name = "figureLeft", color = new Color(0.90f, 0.40f, 0.36f, 1f) };
        Part("torso", PrimitiveType.Cube, new Vector3(0, 0, 10), new Vector3(36, 18, 54), skin);
        Part("head", PrimitiveType.Sphere, new Vector3(0, 0, 50), new Vector3(22, 22, 24), skin);
        Part("nose", PrimitiveType.Cube, new Vector3(0, -11, 50), new Vector3(5, 6, 6), front);
        Part("chest", PrimitiveType.Cube, new Vector3(0, -9.5f, 22), new Vector3(26, 2, 14), front);
        // Arms and legs; the patient's left side (model −x) is marked.
        Part("armL", PrimitiveType.Cube, new Vector3(-24, 0, 8), new Vector3(9, 10, 50), left);
        Part("armR", PrimitiveType.Cube, new Vector3(24, 0, 8), new Vector3(9, 10, 50), skin);
        Part("legL", PrimitiveType.Cube, new Vector3(-10, 0, -46), new Vector3(13, 14, 56), left);
        Part("legR", PrimitiveType.Cube, new Vector3(10, 0, -46), new Vector3(13, 14, 56), skin);
        return man;

        void Part(string name, PrimitiveType type, Vector3 pos, Vector3 size, Material m)
        {
            var p = GameObject.CreatePrimitive(type);
            p.name = name;
            p.layer = ViewerScene.FigureLayer;
            p.transform.SetParent(man.transform, false);
            p.transform.localPosition = pos;
            p.transform.localScale = size;
            var r = p.GetComponent<MeshRenderer>()!;
            r.sharedMaterial = m;
            if (p.GetComponent<Collider>() is { } col) GameObject.Destroy(col);
        }
    }
}

public sealed record OrientationViewParts(GameObject Figure, GameObject CameraObject, Camera Camera);
