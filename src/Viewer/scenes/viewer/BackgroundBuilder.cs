using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The backgrounds the background button steps through: each an object that, shown, gives the model camera its colour.</summary>
internal static class BackgroundBuilder
{
    public static readonly (string Name, Color Color)[] Colours =
    [
        ("BgDark", ViewerScene.Background),
        ("BgBlack", new Color(0, 0, 0, 1)),
        ("BgGrey", new Color(0.36f, 0.38f, 0.42f, 1)),
        ("BgLight", new Color(0.86f, 0.87f, 0.89f, 1)),
    ];

    public static List<GameObject> Build(Camera camera)
    {
        var holder = new GameObject("Backgrounds");
        var list = new List<GameObject>();
        foreach (var (name, colour) in Colours)
        {
            var go = new GameObject(name);
            go.transform.SetParent(holder.transform, false);
            var bg = go.AddComponent<CameraBackground>();
            bg.camera = camera;
            bg.color = colour;
            go.SetActive(false);
            list.Add(go);
        }
        return list;
    }
}

/// <summary>A background: while shown, the camera clears to its colour.</summary>
public sealed class CameraBackground : MonoBehaviour
{
    public Camera? camera;
    public Color color;

    protected override void OnEnable()
    {
        if (camera is not null) camera.backgroundColor = color;
    }
}
