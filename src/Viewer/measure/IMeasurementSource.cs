namespace Vantorelle.Viewer.Measure;

/// <summary>
/// Something that holds measurements the measurements list shows: the measurement tool on the model,
/// and any other feature that measures (on the slices, say). It counts its changes in
/// <see cref="Version"/>, so the list rebuilds only when one of them changed.
/// </summary>
public interface IMeasurementSource
{
    int Version { get; }

    /// <summary>The measurements to list, in order.</summary>
    IEnumerable<IMeasurementEntry> Entries { get; }
}
