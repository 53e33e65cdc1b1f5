namespace Vantorelle.Viewer.Measure;

/// <summary>One row of the measurements list: what it shows and what its row's controls do.</summary>
public interface IMeasurementEntry
{
    /// <summary>The kind as the list names it ("距离", "角度", "标注").</summary>
    string Caption { get; }

    /// <summary>The value as shown ("97.6 mm"), or a note's text.</summary>
    string ValueText { get; }

    /// <summary>The structures the measurement lies on, each once.</summary>
    string StructuresText { get; }

    bool Selected { get; }

    /// <summary>A click on the row: highlights the measurement, or ends its highlight.</summary>
    void ToggleSelected();

    /// <summary>The row's delete button (an edit of the history).</summary>
    void Delete();
}
