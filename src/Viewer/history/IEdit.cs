namespace Vantorelle.Viewer.History;

/// <summary>One edit the user made, as it can be taken back and made again.</summary>
public interface IEdit
{
    /// <summary>What kind of edit this is, as scripts see it ("measurementAdded", "colour", …).</summary>
    string Kind { get; }

    /// <summary>A short description for people ("距离 97.6 mm", "心肌 opacity 45 % → 70 %").</summary>
    string Text { get; }

    void Undo();

    void Redo();

    /// <summary>Called once the edit has left the history for good (pushed out, or its redo branch dropped).</summary>
    void Forget() { }
}
