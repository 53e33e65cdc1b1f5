/*
 * Drives CaseLoadState by hand through a successful load and a failed one, checking how part
 * statuses combine into Settled, Complete and Failed. Calls follow the order of a load: the counts
 * are recorded first, then parts report in.
 */
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Tests.Model;

public class CaseLoadStateTests
{
    [Fact]
    public void SettlesWhenEverythingListedLoadedAndNotReadyNoticesAreNoFailures()
    {
        var load = new CaseLoadState();
        int changes = 0;
        load.Changed += _ => changes++;
        load.RecordRead(structures: 2, bundles: 1, reports: 0);
        // A count of zero makes the report Absent rather than Pending, so it does not hold up
        // settling.
        Assert.Equal((LoadStatus.Pending, LoadStatus.Pending, LoadStatus.Absent), (load.Model, load.Slices, load.Report));
        load.StructureDone(1);
        load.StructureDone(2);
        load.ModelCompleted();
        // A toolbar button's "not loaded yet" notice is shown in the box but fails nothing.
        load.ErrorShown(ErrorMsgBox.SlicesNotReadyText);
        load.ErrorShown(ErrorMsgBox.ReportNotReadyText);
        Assert.False(load.Settled);
        Assert.Null(load.ErrorText);
        load.BundleLoaded();
        Assert.True(load.Complete && load.Settled && !load.Failed);
        // One change each for RecordRead, both StructureDone calls, ModelCompleted and
        // BundleLoaded; the two notices add none.
        Assert.Equal(5, changes);
    }

    [Fact]
    public void AFailureShownWithoutAPartStillFailsTheLoadAndTheFirstReasonStays()
    {
        var load = new CaseLoadState();
        load.ErrorShown(ErrorMsgBox.LoadFailedText);
        Assert.Equal((true, LoadPart.Other, ErrorMsgBox.LoadFailedText), (load.Settled, load.FailedPart, load.ErrorText));
        // The later failure marks its own part Failed, but FailedPart and FailureReason keep the
        // first one.
        load.Fail(LoadPart.Report, "report: HTTP 404", ErrorMsgBox.LoadFailedText);
        Assert.Equal((LoadPart.Other, LoadStatus.Failed), (load.FailedPart, load.Report));
        Assert.Equal("the error box was shown", load.FailureReason);
        // A model that completes after a failure does not make the load complete.
        load.ModelCompleted();
        Assert.False(load.Complete);
    }
}
