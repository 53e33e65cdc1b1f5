/*
 * Checks the undo history at two levels. The first test drives an EditHistory directly with stub
 * edits that write to a shared log, so capacity, order and disposal can be read from the log's
 * text. The second runs a scene in which clicks on a structure's row, a drag and the restore
 * button record edits in the history registered as a world service, then steps back and forward
 * with simulated keys. Its snapshots of the structure's look are taken between actions, so the
 * order of the actions fixes what later assertions compare.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.History;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.History;

public class EditHistoryTests
{
    /// <summary>
    /// Stub edit that changes nothing and only logs calls under its name; its Kind doubles as the
    /// identifier checked in Done.
    /// </summary>
    private sealed class Counter(List<string> log, string name) : IEdit
    {
        public string Kind => name;
        public string Text => name;
        public void Undo() => log.Add("undo " + name);
        public void Redo() => log.Add("redo " + name);
        public void Forget() => log.Add("forget " + name);
    }

    [Fact]
    public void HoldsTheLastHundredEditsAndANewEditDropsWhatCouldBeRedone()
    {
        var log = new List<string>();
        var h = new EditHistory();
        // Adds e0 to e101, two more than the capacity of 100, so the two oldest are forgotten as
        // the later ones arrive.
        for (int i = 0; i < EditHistory.Capacity + 2; i++) h.Add(new Counter(log, "e" + i));
        Assert.Equal(EditHistory.Capacity, h.Done.Count);
        Assert.Equal(["forget e0", "forget e1"], log);
        log.Clear();
        // Undo returns false once nothing is left, which ends the loop; the count shows that
        // forgotten edits are out of reach.
        int undone = 0;
        while (h.Undo()) undone++;
        Assert.Equal(EditHistory.Capacity, undone);
        Assert.Equal("undo e101", log[0]);
        Assert.Equal("undo e2", log[^1]);
        log.Clear();
        h.Redo();
        h.Add(new Counter(log, "new"));
        Assert.Equal("redo e2", log[0]);
        // With e2 redone, e3 to e101 (99 edits) are still redoable, and adding an edit forgets
        // them. Both sides are sorted, so the order of forgetting is left open.
        Assert.Equal(Enumerable.Range(3, EditHistory.Capacity - 1).Select(i => "forget e" + i).Order(), log.Skip(1).Order());
        Assert.False(h.CanRedo);
        Assert.Equal(["e2", "new"], h.Done.Select(e => e.Kind));
    }

    [Fact]
    public void ColourOpacityHidingAndMovesAreUndoneInTurnWithTheKeysAndRedone()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        var obj = rig.AddStructure("心肌", SceneRig.Box(new(-5, -5, -5), new(5, 5, 5)), alpha: 0.75f);
        rig.Host.Step(3);
        var row = GameObject.Find("Manager")!.GetComponent<ModelPnlCtl>()!.modelList[0].GetComponent<ModelInfo>()!;
        var history = rig.Host.World.TryGetService<EditHistory>()!;
        var start = StructureLook.Of(row);
        var startPos = obj.transform.localPosition;

        row.SetColor(new Color(0.1f, 0.8f, 0.2f, 1f));
        var green = StructureLook.Of(row);
        row.OnAlphaClick();
        var solid = StructureLook.Of(row);
        // Despite the names, OnShowClick hides the structure here and OnHideClick shows it again.
        row.OnShowClick();
        var hidden = StructureLook.Of(row);
        row.OnHideClick();
        var drag = obj.GetComponent<DragBehaviour>()!;
        drag.onDragStart.Invoke(null!);
        // The position must change between the two drag callbacks for the move to span 30 units.
        obj.transform.localPosition = startPos + new Vector3(30, 0, 0);
        drag.onDragEnd.Invoke(null!);
        // Showing a structure that is shown changes nothing and records nothing.
        row.OnHideClick();
        Assert.Equal(["colour", "opacity", "visibility", "visibility", "move"], history.Done.Select(e => e.Kind));
        // The restore button puts the structure back, as an edit of its own.
        GameObject.FindObjectOfType<Vantorelle.Viewer.Ui.FuyuanBtn>()!.DownClick();
        Assert.Equal(startPos, obj.transform.localPosition);
        Assert.Equal("restore", history.Done[^1].Kind);
        history.Undo();
        Assert.Equal(startPos + new Vector3(30, 0, 0), obj.transform.localPosition);

        // The second step runs with the keys up, so the next call counts as a new press.
        void Key(params KeyCode[] keys)
        {
            foreach (var k in keys) rig.Host.Input.SetKey(k, true);
            rig.Host.Step();
            foreach (var k in keys) rig.Host.Input.SetKey(k, false);
            rig.Host.Step();
        }
        // The restore is already undone, so this first press takes back the move.
        Key(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(startPos, obj.transform.localPosition);
        Key(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(hidden, StructureLook.Of(row));
        Assert.False(obj.activeSelf);
        Key(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(solid, StructureLook.Of(row));
        Assert.Equal(row.opMat!.shader, obj.GetComponent<MeshRenderer>()!.sharedMaterial!.shader);
        Key(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(green, StructureLook.Of(row));
        Assert.Equal(0.75f, obj.GetComponent<MeshRenderer>()!.sharedMaterial!.GetFloat("_AlphaScale"), 4);
        Key(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(start, StructureLook.Of(row));
        Assert.Equal(start.Color, obj.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.False(history.CanUndo);

        Key(KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.Z);
        Assert.Equal(green, StructureLook.Of(row));
        Key(KeyCode.LeftControl, KeyCode.Y);
        Key(KeyCode.LeftControl, KeyCode.Y);
        Key(KeyCode.LeftControl, KeyCode.Y);
        Key(KeyCode.LeftControl, KeyCode.Y);
        Assert.Equal(startPos + new Vector3(30, 0, 0), obj.transform.localPosition);
        Assert.True(obj.activeSelf);
        // Five edits are redone; the restore, undone first, is still waiting.
        Assert.Equal(5, history.Done.Count);
    }
}
