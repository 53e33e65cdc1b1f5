using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The structure list: the container of its rows under "Manager" (the list's panel arrives with the list itself).</summary>
internal static class StructureListBuilder
{
    public static StructureListParts Build(ManagerParts managers)
    {
        var rows = new GameObject("modelpnlContent");
        rows.transform.SetParent(managers.Manager.transform, false);
        managers.StructureList.modelpnlContent = rows;
        return new StructureListParts(rows);
    }
}

public sealed record StructureListParts(GameObject Rows);
