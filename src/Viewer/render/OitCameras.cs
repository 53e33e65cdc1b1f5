using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>The auxiliary camera shared by both transparency managers' set-up and per-frame steps.</summary>
internal static class OitCameras
{
    /// <summary>Replaces any auxiliary camera object under the manager's object with a fresh, disabled copy of the camera.</summary>
    public static GameObject Create(Component owner, Camera own, CameraClearFlags clear, out Camera aux)
    {
        // A manager created again (or a second one) must not leave the previous auxiliary camera behind.
        if (owner.transform.Find(TransparencyManager.AuxiliaryCameraName) is { } old) GameObject.Destroy(old.gameObject);
        var go = new GameObject(TransparencyManager.AuxiliaryCameraName);
        go.transform.SetParent(owner.transform, false);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        aux = go.AddComponent<Camera>();
        Follow(aux, own);
        aux.clearFlags = clear;
        aux.enabled = false;
        return go;
    }

    /// <summary>Takes the own camera's projection and viewport size; the auxiliary camera always fills its targets.</summary>
    public static void Follow(Camera aux, Camera own)
    {
        var clear = aux.clearFlags;
        aux.CopyFrom(own);
        aux.clearFlags = clear;
        aux.rect = new Rect(0, 0, 1, 1);
        aux.targetTexture = null;
        aux.ResetTargetBuffers();
        aux.aspect = own.aspect;
    }

    /// <summary>
    /// Before the own camera renders: it draws its own layers when the manager is idle, none
    /// otherwise. A mask that someone else gave the camera meanwhile becomes its own layers.
    /// </summary>
    public static int TrackOwnMask(Camera own, int ownMask, bool idle)
    {
        if (own.cullingMask != 0) ownMask = own.cullingMask;
        own.cullingMask = idle ? ownMask : 0;
        return ownMask;
    }
}
