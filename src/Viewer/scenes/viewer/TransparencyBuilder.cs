using Vantorelle.Viewer.Render;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The model's transparency mode on the model camera, starting in the mode of the viewer settings.</summary>
internal static class TransparencyBuilder
{
    public static ModelTransparency Build(ModelCameraParts camera, ModelRootParts root, ViewerSettings? settings)
    {
        var t = camera.Object.AddComponent<ModelTransparency>();
        t.modelRoot = root.Root.transform;
        t.mode = settings?.Transparency ?? TransparencyMode.Sorted;
        return t;
    }
}
