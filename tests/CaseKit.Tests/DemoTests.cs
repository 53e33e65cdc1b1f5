/*
 * Tests the demo generator from the whole build down to its pieces: a small build read back from
 * disk, the thorax phantom and its split into lung segments, and the user store on its own. The
 * build test follows the output as a consumer would, through the case records, the DICOM series
 * and users.json. Tests that write files use their own TempDir and the phantoms come from fixed
 * seeds, so no test depends on another.
 */
using System.Text.Json;
using Vantorelle.CaseKit.Bundle;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Demo;

namespace Vantorelle.CaseKit.Tests;

public class DemoTests
{
    [Fact]
    public void SmallDemoBuildsValidCasesAndADemoUser()
    {
        using var tmp = new TempDir();
        // No password is given, so the build generates one; the checks on users.json and the
        // password file below rely on that.
        var result = DemoBuilder.Build(new DemoOptions { OutDir = tmp.Path, Size = DemoSize.Small, Count = 2, Seed = 3 });

        Assert.Equal(["demo-001", "demo-002"], result.Cases.Select(c => c.Id));
        var patients = new HashSet<string>();
        foreach (var c in result.Cases)
        {
            var record = ViewerSide.ValidateRecord(Path.Combine(tmp.Path, c.Id));
            patients.Add(record.GetProperty("modelInfo").GetProperty("mbiPatientName").GetString()!);
            // Cut at the first dot, so a name such as "皮肤.drc.enc" compares as "皮肤".
            var names = record.GetProperty("stlFileList").EnumerateArray().Select(s => s.GetProperty("msiStlName").GetString()!.Split('.')[0]).ToList();
            foreach (var n in new[] { "皮肤", "右肺上叶", "右肺中叶", "右肺下叶", "左肺上叶", "左肺下叶", "骨骼", "心肌" })
                Assert.Contains(n, names);
            Assert.Contains(names, n => n.Contains("病灶"));
            // Compared in order, so the same two types the other way round would fail.
            Assert.Equal(["9", "8"], record.GetProperty("fileList").EnumerateArray().Select(f => f.GetProperty("mftFileType").GetString()));
            Assert.False(c.Pack.SplitBundle);
            // The generated series reads with the viewer's DICOM reader.
            var files = Directory.GetFiles(Path.Combine(c.SourceDir, "dicom"), "*.dcm");
            Assert.Equal(64, files.Length);
            // GetFiles promises no order, so the checks below have to hold for whichever slice
            // comes first.
            var reader = Vantorelle.Viewer.DicomFile.DicomReader.FromFile(files[0]);
            reader.Log = null;
            Assert.True(reader.readAndShow());
            Assert.Empty(reader.imageProblems);
            Assert.Null(reader.truncation);
            Assert.Equal((128, 128, 12, -1024f), (reader.rows, reader.cols, reader.validLen, reader.rescaleinter));
        }
        // A set drops repeats, so 2 means that the two cases carry different patient names.
        Assert.Equal(2, patients.Count);

        // users.json: the demo user may open both cases with the generated password.
        var user = JsonDocument.Parse(File.ReadAllText(result.UsersFile)).RootElement.GetProperty("users").EnumerateArray().Single();
        Assert.Equal("demo", user.GetProperty("user").GetString());
        Assert.Equal(16, Convert.FromBase64String(user.GetProperty("salt").GetString()!).Length);
        Assert.Equal(32, Convert.FromBase64String(user.GetProperty("hash").GetString()!).Length);
        Assert.Equal(["demo-001", "demo-002"], user.GetProperty("cases").EnumerateArray().Select(e => e.GetString()));
        string passwordFile = Path.Combine(tmp.Path, DemoBuilder.PasswordFile);
        // Trim lets the file end in a newline.
        Assert.Equal(result.GeneratedPassword, File.ReadAllText(passwordFile).Trim());
        Assert.True(UserStore.Verify(result.GeneratedPassword!, user.GetProperty("salt").GetString()!, user.GetProperty("hash").GetString()!));
        // The near miss matters: a Verify that accepted everything would pass the line above.
        Assert.False(UserStore.Verify(result.GeneratedPassword + "x", user.GetProperty("salt").GetString()!, user.GetProperty("hash").GetString()!));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(passwordFile));
    }

    [Fact]
    public void LobesSplitIntoTheirSegmentsAndNothingElseChanges()
    {
        var p = ThoraxPhantom.Generate(PhantomSpec.Small(5));
        // Split rewrites the label array in place, so without this copy the loop below would
        // compare the result with itself.
        var before = (ushort[])p.Labels.Labels.Clone();
        LungSegments.Split(p.Labels, p.Y, p.Z);
        ushort[] lobes = [ThoraxLabels.RightUpper, ThoraxLabels.RightMiddle, ThoraxLabels.RightLower, ThoraxLabels.LeftUpper, ThoraxLabels.LeftLower];
        Assert.Equal(18, LungSegments.Count);
        for (int i = 0; i < before.Length; i++)
        {
            ushort was = before[i], now = p.Labels.Labels[i];
            // A lobe voxel must end up in a segment of its own lobe, not just in any segment; a
            // voxel outside the lobes keeps its label.
            if (lobes.Contains(was)) Assert.Contains(now, LungSegments.Of(was));
            else Assert.Equal(was, now);
        }
        // Every segment holds voxels.
        Assert.All(LungSegments.Names.Keys, l => Assert.True(p.Labels.Count([l]) > 0, LungSegments.Names[l]));
    }

    [Fact]
    public void PhantomIsDeterministicFromItsSeed()
    {
        var a = ThoraxPhantom.Generate(PhantomSpec.Small(11));
        var b = ThoraxPhantom.Generate(PhantomSpec.Small(11));
        var c = ThoraxPhantom.Generate(PhantomSpec.Small(12));
        Assert.Equal(a.Hu, b.Hu);
        Assert.Equal(a.Labels.Labels, b.Labels.Labels);
        // A generator that ignored its seed would pass the two checks above but fail here.
        Assert.NotEqual(a.Hu, c.Hu);
        // Every labelled structure is present, and tissue values are plausible.
        for (ushort l = 1; l < ThoraxLabels.Count; l++) Assert.True(a.Labels.Count([l]) > 0, $"label {l} is empty");
        // Pairs each label with its index to find the value of the same voxel in Hu. Average
        // throws when no voxel has the label, which the loop above has checked for.
        double MeanHu(ushort label) => a.Labels.Labels.Select((v, i) => (v, i)).Where(t => t.v == label).Average(t => (double)a.Hu[t.i]);
        // (means include the blurred edges of each structure)
        Assert.InRange(MeanHu(ThoraxLabels.RightUpper), -900, -750);
        // On the Hounsfield scale water is 0 and air about -1000, so lung lies near air while this
        // and the next two tissues lie at or above water.
        Assert.InRange(MeanHu(ThoraxLabels.Aorta), 180, 350);
        Assert.InRange(MeanHu(ThoraxLabels.Bone), 300, 750);
        Assert.InRange(MeanHu(ThoraxLabels.Myocardium), 0, 150);
    }

    [Fact]
    public void OtherUsersInUsersJsonAreKept()
    {
        using var tmp = new TempDir();
        UserStore.Upsert(tmp.Path, "alice", "pw1", "Alice", ["x"]);
        UserStore.Upsert(tmp.Path, "demo", "pw2", "Demo", ["a"]);
        // The second write for "demo" must replace its entry: the file then holds two users, not
        // three, with "alice" untouched in first place.
        UserStore.Upsert(tmp.Path, "demo", "pw3", "Demo", ["b"]);
        var users = JsonDocument.Parse(File.ReadAllText(Path.Combine(tmp.Path, UserStore.FileName))).RootElement.GetProperty("users").EnumerateArray().ToList();
        Assert.Equal(["alice", "demo"], users.Select(u => u.GetProperty("user").GetString()));
        // Index 1 is "demo", and the password of the latest write has to be the one that counts.
        Assert.True(UserStore.Verify("pw3", users[1].GetProperty("salt").GetString()!, users[1].GetProperty("hash").GetString()!));
    }
}
