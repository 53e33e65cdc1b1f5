using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scenes;

/// <summary>Keeps a camera's viewport at a fixed pixel rectangle (from the bottom left) whatever the window size.</summary>
public class CornerViewport : MonoBehaviour
{
    public Rect pixels = new(16, 16, 150, 150);

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var cam = GetComponent<Camera>();
        if (cam is null || Screen.width <= 0 || Screen.height <= 0) return;
        cam.rect = new Rect(pixels.x / Screen.width, pixels.y / Screen.height, pixels.width / Screen.width, pixels.height / Screen.height);
    }
}
