using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The manager objects: "Manager" with the structure list and the slice viewer controller, "UICtl"
/// (the toolbar's exclusive-mode tracker lives there) and the scene's gesture recogniser.
/// </summary>
internal static class ManagerBuilder
{
    public static ManagerParts Build(StructureMaterials materials)
    {
        var manager = new GameObject("Manager");
        var list = manager.AddComponent<ModelPnlCtl>();
        list.opMat = materials.Opaque;
        var slices = manager.AddComponent<DICOMCtl>();
        var uictl = new GameObject("UICtl");
        var gestures = new GameObject("Gestures").AddComponent<GestureInput>();
        list.gestureInput = gestures;
        return new ManagerParts(manager, list, slices, uictl, gestures);
    }
}

public sealed record ManagerParts(GameObject Manager, ModelPnlCtl StructureList, DICOMCtl Slices, GameObject UICtl, GestureInput Gestures);
