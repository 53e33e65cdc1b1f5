/*
 * Holds a note's text from both sides of an edit, so undo and redo each just write one back.
 */
using Vantorelle.Viewer.History;

namespace Vantorelle.Viewer.Measure;

/// <summary>A kept note's text changed in its editor.</summary>
public sealed class NoteTextEdit(MeasureObj note, string before, string after) : IEdit
{
    public string Kind => "noteText";

    public string Text => before + " → " + after;

    public void Undo() => Set(before);

    public void Redo() => Set(after);

    private void Set(string text)
    {
        // MeasurementEdit.Forget can destroy the note while this edit still refers to it.
        if (note.IsDestroyed) return;
        note.SetNoteText(text);
    }
}
