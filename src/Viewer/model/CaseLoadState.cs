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
/// the structure count, and every failure with its reason. Owned by the scene's
/// <see cref="ModelControll"/> (its <c>Load</c>); every loading routine reports here, and every
/// change raises <see cref="Changed"/> on the main thread. One part failing leaves the others
/// loading: the load is settled once every part has loaded or failed (at once when the case record
/// itself failed, since nothing else can load then).
/// </summary>
public sealed class CaseLoadState
{
    private int _bundlesListed, _bundlesLoaded, _bundlesFailed, _reportsListed, _reportsLoaded, _reportsFailed;
    private readonly List<LoadFailure> _failures = new();

    /// <summary>The 3D model: loaded once every structure was assembled and the model completed; failed when any structure failed.</summary>
    public LoadStatus Model { get; private set; } = LoadStatus.Pending;
    /// <summary>The slice bundle(s) of the record (file type "9").</summary>
    public LoadStatus Slices { get; private set; } = LoadStatus.Pending;
    /// <summary>The report(s) of the record (file type "8").</summary>
    public LoadStatus Report { get; private set; } = LoadStatus.Pending;
    /// <summary>Structures assembled so far.</summary>
    public int StructuresDone { get; private set; }
    /// <summary>Structures that failed (each also in <see cref="Failures"/>).</summary>
    public int StructuresFailed { get; private set; }
    /// <summary>Structures the record lists; -1 until the record was read.</summary>
    public int StructuresTotal { get; private set; } = -1;
    /// <summary>Whether the model completed (with every structure that could be assembled).</summary>
    public bool ModelShown { get; private set; }
    /// <summary>The fixed text the error box shows for the failure; null while nothing failed.</summary>
    public string? ErrorText { get; private set; }
    /// <summary>Why loading failed first, for logs and the command line (never shown in the box); null while nothing failed.</summary>
    public string? FailureReason => _failures.Count > 0 ? _failures[0].Reason : null;
    /// <summary>The part that failed first; null while nothing failed.</summary>
    public LoadPart? FailedPart => _failures.Count > 0 ? _failures[0].Part : null;
    /// <summary>Every failure, in the order they happened.</summary>
    public IReadOnlyList<LoadFailure> Failures => _failures;

    public bool Failed => _failures.Count > 0;
    /// <summary>Everything the record lists has loaded.</summary>
    public bool Complete => !Failed && Model == LoadStatus.Loaded && Slices is LoadStatus.Loaded or LoadStatus.Absent
        && Report is LoadStatus.Loaded or LoadStatus.Absent;
    /// <summary>
    /// Nothing more will change the outcome: everything listed loaded or failed (the model is settled once
    /// it was shown with whatever structures could be assembled), or the record itself failed.
    /// </summary>
    public bool Settled => Complete || _failures.Any(f => f.Part is LoadPart.Record or LoadPart.Other)
        || (ModelSettled && Slices != LoadStatus.Pending && Report != LoadStatus.Pending);
    /// <summary>Every structure of the record was assembled or failed, and the model was shown.</summary>
    public bool ModelSettled => Model == LoadStatus.Loaded || (StructuresTotal >= 0 && ModelShown);

    /// <summary>The failure of one structure, if it failed.</summary>
    public LoadFailure? StructureFailure(string name) => _failures.FirstOrDefault(f => f.Part == LoadPart.Model && f.Structure == name);

    /// <summary>The failures of one part (<see cref="LoadPart.Model"/>: of its structures).</summary>
    public IEnumerable<LoadFailure> FailuresOf(LoadPart part) => _failures.Where(f => f.Part == part);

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

    /// <summary>The model was shown: with every structure (loaded), or with those that could be assembled.</summary>
    public void ModelCompleted()
    {
        ModelShown = true;
        if (Model == LoadStatus.Pending) Model = LoadStatus.Loaded;
        if (StructuresTotal >= 0 && StructuresFailed == 0) StructuresDone = StructuresTotal;
        Raise();
    }

    public void BundleLoaded()
    {
        _bundlesLoaded++;
        UpdateFiles();
        Raise();
    }

    public void ReportLoaded()
    {
        _reportsLoaded++;
        UpdateFiles();
        Raise();
    }

    private void UpdateFiles()
    {
        if (_bundlesLoaded + _bundlesFailed >= _bundlesListed && _bundlesLoaded + _bundlesFailed > 0)
            Slices = _bundlesFailed > 0 ? LoadStatus.Failed : LoadStatus.Loaded;
        if (_reportsLoaded + _reportsFailed >= _reportsListed && _reportsLoaded + _reportsFailed > 0)
            Report = _reportsFailed > 0 ? LoadStatus.Failed : LoadStatus.Loaded;
    }

    /// <summary>Marks <paramref name="part"/> failed; <paramref name="shownText"/> is what the error box says.</summary>
    public void Fail(LoadPart part, string reason, string shownText) =>
        Fail(new LoadFailure(part, part == LoadPart.Record ? LoadFailureKind.ServiceError : LoadFailureKind.Damaged, reason), shownText);

    /// <summary>Records one failure; <paramref name="shownText"/> is the fixed text of the error box.</summary>
    public void Fail(LoadFailure failure, string shownText)
    {
        _failures.Add(failure);
        switch (failure.Part)
        {
            case LoadPart.Record:
                Model = LoadStatus.Failed;
                // Nothing the record lists will load.
                if (Slices == LoadStatus.Pending) Slices = LoadStatus.Failed;
                if (Report == LoadStatus.Pending) Report = LoadStatus.Failed;
                break;
            case LoadPart.Model:
                Model = LoadStatus.Failed;
                if (failure.Structure is not null) StructuresFailed++;
                break;
            case LoadPart.Slices:
                _bundlesFailed++;
                Slices = LoadStatus.Failed;
                break;
            case LoadPart.Report:
                _reportsFailed++;
                Report = LoadStatus.Failed;
                break;
        }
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
        if (Failed) return;
        ErrorText = text;
        _failures.Add(new LoadFailure(LoadPart.Other, LoadFailureKind.ServiceError, "the error box was shown"));
        Raise();
    }

    /// <summary>Each part's status, without the failures' reasons.</summary>
    public string Status =>
        $"model {Model} ({StructuresDone}/{StructuresTotal}{(StructuresFailed > 0 ? $", {StructuresFailed} failed" : "")}), slices {Slices}, report {Report}";

    /// <summary>One line for logs: each part's status and every failure.</summary>
    public override string ToString() =>
        Status + (Failed ? $", failed ({string.Join("; ", _failures.Select(f => $"{f.Part}: {f.Reason}"))})" : "");

    private void Raise() => Changed?.Invoke(this);
}
