namespace Vantorelle.Viewer.Model;

/// <summary>Where one part of a case load stands.</summary>
public enum LoadStatus
{
    /// <summary>Not finished yet (or the record that would list it has not been read).</summary>
    Pending,
    Loaded,
    Failed,
    /// <summary>The case record lists no such file.</summary>
    Absent,
}

/// <summary>The parts of a case load that can fail.</summary>
public enum LoadPart
{
    Record,
    Model,
    Slices,
    Report,
    /// <summary>A failure shown in the error box by code that did not name its part.</summary>
    Other,
}

/// <summary>
/// The outcome of loading one case in one viewer scene: the model, the slice bundle and the report,
/// the structure count, and the failure text shown to the user. Owned by the scene's
/// <see cref="ModelControll"/> (its <c>Load</c>); every loading routine reports here, and every
/// change raises <see cref="Changed"/> on the main thread. Once failed it stays failed.
/// </summary>
public sealed class CaseLoadState
{
    private int _bundlesListed, _bundlesLoaded, _reportsListed, _reportsLoaded;

    /// <summary>The 3D model: loaded once every structure was assembled and the model completed.</summary>
    public LoadStatus Model { get; private set; } = LoadStatus.Pending;
    /// <summary>The slice bundle(s) of the record (file type "9").</summary>
    public LoadStatus Slices { get; private set; } = LoadStatus.Pending;
    /// <summary>The report(s) of the record (file type "8").</summary>
    public LoadStatus Report { get; private set; } = LoadStatus.Pending;
    /// <summary>Structures assembled so far.</summary>
    public int StructuresDone { get; private set; }
    /// <summary>Structures the record lists; -1 until the record was read.</summary>
    public int StructuresTotal { get; private set; } = -1;
    /// <summary>The failure text shown in the error box; null while nothing failed.</summary>
    public string? ErrorText { get; private set; }
    /// <summary>Why loading failed, for logs and the command line (never shown in the box); null while nothing failed.</summary>
    public string? FailureReason { get; private set; }
    /// <summary>The part that failed first; null while nothing failed.</summary>
    public LoadPart? FailedPart { get; private set; }

    public bool Failed => FailedPart is not null;
    /// <summary>Everything the record lists has loaded.</summary>
    public bool Complete => !Failed && Model == LoadStatus.Loaded && Slices is LoadStatus.Loaded or LoadStatus.Absent
        && Report is LoadStatus.Loaded or LoadStatus.Absent;
    /// <summary>Nothing more will change the outcome: everything listed loaded, or something failed.</summary>
    public bool Settled => Failed || Complete;

    /// <summary>Raised after every change.</summary>
    public event Action<CaseLoadState>? Changed;

    /// <summary>The record was read: <paramref name="structures"/> structures, and how many bundles and reports it lists.</summary>
    public void RecordRead(int structures, int bundles, int reports)
    {
        StructuresTotal = structures;
        _bundlesListed = bundles;
        _reportsListed = reports;
        if (bundles == 0 && Slices == LoadStatus.Pending) Slices = LoadStatus.Absent;
        if (reports == 0 && Report == LoadStatus.Pending) Report = LoadStatus.Absent;
        Raise();
    }

    public void StructureDone(int done)
    {
        StructuresDone = done;
        Raise();
    }

    public void ModelCompleted()
    {
        if (Model == LoadStatus.Pending) Model = LoadStatus.Loaded;
        if (StructuresTotal >= 0) StructuresDone = StructuresTotal;
        Raise();
    }

    public void BundleLoaded()
    {
        _bundlesLoaded++;
        if (Slices is LoadStatus.Pending or LoadStatus.Absent && _bundlesLoaded >= _bundlesListed) Slices = LoadStatus.Loaded;
        Raise();
    }

    public void ReportLoaded()
    {
        _reportsLoaded++;
        if (Report is LoadStatus.Pending or LoadStatus.Absent && _reportsLoaded >= _reportsListed) Report = LoadStatus.Loaded;
        Raise();
    }

    /// <summary>Marks <paramref name="part"/> failed; <paramref name="shownText"/> is what the error box says.</summary>
    public void Fail(LoadPart part, string reason, string shownText)
    {
        switch (part)
        {
            case LoadPart.Record or LoadPart.Model:
                Model = LoadStatus.Failed;
                break;
            case LoadPart.Slices:
                Slices = LoadStatus.Failed;
                break;
            case LoadPart.Report:
                Report = LoadStatus.Failed;
                break;
        }
        FailedPart ??= part;
        FailureReason ??= reason;
        ErrorText = shownText;
        Raise();
    }

    /// <summary>
    /// The error box showed <paramref name="text"/>. A loading failure that no routine reported
    /// (any text but the not-ready notices) still fails the load.
    /// </summary>
    public void ErrorShown(string text)
    {
        if (ErrorMsgBox.IsNotReadyNotice(text)) return;
        if (ErrorText == text && Failed) return;
        ErrorText = text;
        FailedPart ??= LoadPart.Other;
        FailureReason ??= "the error box was shown";
        Raise();
    }

    /// <summary>One line for logs: each part's status.</summary>
    public override string ToString() =>
        $"model {Model} ({StructuresDone}/{StructuresTotal}), slices {Slices}, report {Report}" +
        (Failed ? $", failed ({FailedPart}: {FailureReason})" : "");

    private void Raise() => Changed?.Invoke(this);
}
