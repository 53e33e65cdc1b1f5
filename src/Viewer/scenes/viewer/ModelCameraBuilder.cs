using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Navigation;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The main camera with its controllers: it looks at the model from 1100 mm in front until the model completes.</summary>
internal static class ModelCameraBuilder
{
    public static ModelCameraParts Build()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = ViewerScene.Background;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.fieldOfView = 28f;
        cam.nearClipPlane = 5f;
        cam.farClipPlane = 6000f;
        cam.cullingMask = ~(1 << ViewerScene.FigureLayer);
        cam.depth = 0;
        go.transform.position = new Vector3(0, 0, -1100);
        return new ModelCameraParts(go, cam);
    }

    /// <summary>Adds the camera controllers once the orientation view (which they turn too) exists.</summary>
    public static (CameraControl Control, OperationManager Operations) AddControllers(ModelCameraParts camera, OrientationViewParts orientation)
    {
        var cc = camera.Object.AddComponent<CameraControl>();
        cc.Camera = camera.Object.transform;
        cc.SubCamera = orientation.CameraObject.transform;
        cc.mantarget = orientation.Figure.transform;
        var om = camera.Object.AddComponent<OperationManager>();
        // Orbiting follows the gesture path, which also turns the orientation camera.
        om.rotSpeed = 0f;
        om.moveSpeed = 5f;
        om.scaleSpeed = 40f;
        return (cc, om);
    }
}

public sealed record ModelCameraParts(GameObject Object, Camera Camera);
