/*
 * Tests DicomReader on files put together in memory with DicomFileBuilder. A typical test loads
 * the bytes into a new reader, runs readAndShow, and then checks the tag listing, the flags and
 * image attributes, or the picture. Listings are keyed by lower-case "gggg,eeee" with a text such
 * as "(US):512", and an undefined-length sequence is stored as one block under its tag plus "SQ".
 * Without a Draw callback the reader just lists what it finds; with one set, a file that cannot be
 * drawn raises DicomFormatException. The later tests cover damaged, deeply nested and oversized
 * input.
 */
using Vantorelle.Viewer.DicomFile;
using B = Vantorelle.Viewer.Tests.DicomFile.DicomFileBuilder;

namespace Vantorelle.Viewer.Tests.DicomFile;

public class DicomReaderTests
{
    /// <summary>
    /// Sets no Draw callback and drops the result of readAndShow, so files that cannot be drawn
    /// still come back with their listing, truncation and problems to check.
    /// </summary>
    private static DicomReader Read(byte[] file, List<string>? log = null)
    {
        var reader = new DicomReader();
        reader.Load("test.dcm", file);
        if (log is not null)
            reader.Log = log.Add;
        reader.readAndShow();
        return reader;
    }

    /// <summary>
    /// The cases are a wrong marker in an uncut file, a cut one byte short of the end of the marker
    /// (128 + 4 = 132), and an empty file.
    /// </summary>
    [Theory]
    [InlineData("DICN", 200)]
    [InlineData("DICM", 131)]
    [InlineData("DICM", 0)]
    public void FileWithoutMarkerGivesOnlyTheMessage(string marker, int length)
    {
        byte[] file = new B(marker: marker).US(0x0028, 0x0010, 512).Build();
        // The built file is 170 bytes (132, then 28 for the meta element and 10 for Rows), so Min
        // keeps the 200 case from growing it with zeros.
        Array.Resize(ref file, Math.Min(length, file.Length));
        var log = new List<string>();
        var reader = new DicomReader();
        reader.Load("x.dcm", file);
        reader.Log = log.Add;
        Assert.False(reader.readAndShow());
        // The message must be the sole log entry, so no progress line may come before the marker
        // check.
        Assert.Equal([DicomReader.NoMarkerMessage], log);
        Assert.Empty(reader.tags);
    }

    [Fact]
    public void EmptyFileNameReadsNothing()
    {
        var reader = new DicomReader();
        // The bytes are a complete file, so the empty name alone has to account for both false
        // results.
        reader.Load("", new B().Build());
        Assert.False(reader.readAndShow());
        Assert.False(reader.getImg());
        Assert.Empty(reader.tags);
    }

    /// <summary>One element of each kind of value: tag, VR, value bytes and the listed text.</summary>
    private static readonly (ushort Group, ushort Element, string Vr, byte[] Value, string Listed)[] VrTable =
    [
        (0x0028, 0x0010, "US", B.U16(512), "(US):512"),
        (0x0009, 0x0010, "OB", [0x00, 0x1A, 0xFF], "(OB):00-1A-FF"),
        (0x0018, 0x0088, "SS", B.U16(0xFFFE), "(SS):-2"),
        (0x0018, 0x0089, "FD", BitConverter.GetBytes(0.5), "(FD):0.5"),
        (0x0018, 0x0090, "FL", BitConverter.GetBytes(-2.25f), "(FL):-2.25"),
        (0x0018, 0x0091, "SL", BitConverter.GetBytes(-70000), "(SL):-70000"),
        (0x0018, 0x0092, "UL", BitConverter.GetBytes(70000u), "(UL):70000"),
        (0x0010, 0x0010, "PN", B.Text("Doe^Jane"), "(PN):Doe^Jane"),
        (0x0008, 0x0060, "CS", B.Text("CT"), "(CS):CT"),
        // The VRs with the long length form (2 reserved bytes, a 4-byte length).
        (0x0008, 0x0119, "UC", B.Text("a long code"), "(UC):a long code "),
        (0x0008, 0x0120, "UR", B.Text("http://x/"), "(UR):http://x/ "),
        (0x0070, 0x1101, "OD", BitConverter.GetBytes(1.0), "(OD):00-00-00-00-00-00-F0-3F"),
        (0x0066, 0x0040, "OL", [1, 2, 3, 4], "(OL):01-02-03-04"),
        (0x0072, 0x0082, "SV", BitConverter.GetBytes(-5L), "(SV):-5"),
        (0x0072, 0x0083, "UV", BitConverter.GetBytes(7UL), "(UV):7"),
    ];

    [Fact]
    public void ElementsAreListedByTagWithVrAndValueTextAndTheRestOfTheFileWithThem()
    {
        var b = new B();
        // The table is not in ascending tag order, so the reader must take elements in whatever
        // order they stand in the file.
        foreach (var (group, element, vr, value, _) in VrTable) b.Element(group, element, vr, value);
        // After every kind of length form the next element is still found where it starts.
        byte[] file = b.US(0x0028, 0x0011, 3).Build();
        var reader = Read(file);
        // The UID has 19 characters and was padded with a NUL, which the listing keeps, just as
        // the UC and UR rows keep their padding space.
        Assert.Equal("(UI):1.2.840.10008.1.2.1\0", reader.tags["0002,0010"]);
        // TryGetValue instead of the indexer lets an absent tag fail with a message that names its
        // VR.
        foreach (var (group, element, vr, _, listed) in VrTable)
            Assert.True(reader.tags.TryGetValue($"{group:x4},{element:x4}", out var text) && text == listed, $"{vr}: {text ?? "missing"}, not {listed}");
        Assert.Equal("(US):3", reader.tags["0028,0011"]);
        Assert.Null(reader.truncation);
    }

    [Fact]
    public void PixelDataIsSkippedAndListedByItsLength()
    {
        var b = new B().Image(512, 512);
        // Must be taken before PixelData is appended, while Length is still the position where the
        // pixel data tag will start.
        int offset = b.Length + 12; // tag 4, VR 2, reserved 2, length 4
        // 512 × 512 × 2 bytes = 524288. The text element behind the pixels can be found only if
        // the reader skips exactly that many bytes.
        byte[] file = b.PixelData(new byte[524288]).Str(0x0020, 0x4000, "LT", "after pixels").Build();
        var reader = Read(file);
        // The value is listed as UL with the byte length, not under the OW written in the file.
        Assert.Equal("(UL):524288", reader.tags["7fe0,0010"]);
        Assert.Equal(524288u, reader.pixDatalen);
        Assert.Equal(offset, reader.pixDataOffset);
        Assert.Equal("(LT):after pixels", reader.tags["0020,4000"]);
    }

    [Fact]
    public void UndefinedLengthSequenceBecomesOneTextBlock()
    {
        // One item with one element inside. The Rows element after the sequence delimiter shows
        // that the reader has returned to the top level.
        byte[] file = new B()
            .Element(0x0008, 0x1111, "SQ", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF)
            .Element(0x0008, 0x1150, "UI", B.Uid("1.2.840.10008.5.1.4.1.1.2"))
            .Marker(0xE00D, 0)
            .Marker(0xE0DD, 0)
            .US(0x0028, 0x0010, 64)
            .Build();
        var reader = Read(file);
        // Inside the block the item and its content are indented by two dashes, delimiters show
        // "**" for a VR, and the separator is a full-width colon, unlike the plain colon of
        // top-level listings. The closing sequence delimiter has no indent.
        Assert.Equal(
            "0008,1111(SQ)：00\n" +
            "--fffe,e000(**)：\0\n" +
            "--0008,1150(UI)：1.2.840.10008.5.1.4.1.1.2\0\n" +
            "--fffe,e00d(**)：\0\n" +
            "fffe,e0dd(**)：\0\n",
            reader.tags["0008,1111SQ"]);
        // Nested elements must not leak into the top-level listing, where they could be mistaken
        // for attributes of the image. The sequence itself is absent under its plain tag too.
        Assert.False(reader.tags.ContainsKey("0008,1150"));
        Assert.False(reader.tags.ContainsKey("0008,1111"));
        Assert.Equal("(US):64", reader.tags["0028,0010"]);
    }

    [Fact]
    public void SequenceWithSeveralItemsKeepsEveryItem()
    {
        // Both items hold the same tag with different values, so a block that kept one value per
        // tag would lose one of them.
        byte[] file = new B()
            .Element(0x0008, 0x1115, "SQ", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF).Str(0x0020, 0x000E, "UI", "1.1").Marker(0xE00D, 0)
            .Marker(0xE000, 0xFFFFFFFF).Str(0x0020, 0x000E, "UI", "2.2").Marker(0xE00D, 0)
            .Marker(0xE0DD, 0)
            .US(0x0028, 0x0010, 64)
            .Build();
        var reader = Read(file);
        string block = reader.tags["0008,1115SQ"];
        // Str pads "1.1" with a space, so the check stops at the text and leaves the padding out.
        Assert.Contains("0020,000e(UI)：1.1", block);
        Assert.Contains("0020,000e(UI)：2.2", block);
        Assert.EndsWith("\nfffe,e0dd(**)：\0\n", block);
        // An item header inside an open sequence must not start a block of its own.
        Assert.False(reader.tags.ContainsKey("fffe,e000SQ"));
        Assert.Equal("(US):64", reader.tags["0028,0010"]);
    }

    [Fact]
    public void SequenceCutOffByTheEndKeepsWhatWasRead()
    {
        // The file ends straight after the nested element, with neither an item nor a sequence
        // delimiter, so the block has to be stored at the end of the data.
        byte[] file = new B()
            .Element(0x0008, 0x1111, "SQ", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF).Str(0x0008, 0x1150, "UI", "1.2.3")
            .Build();
        Assert.Contains("--0008,1150(UI)：1.2.3", Read(file).tags["0008,1111SQ"]);
    }

    [Fact]
    public void DefinedLengthSequenceIsOneHexValue()
    {
        // The eight value bytes are themselves an item header (fffe,e000 in little-endian, length
        // 0). With a defined length they are not parsed, just listed as hex.
        byte[] file = new B().Element(0x0008, 0x1140, "SQ", [0xFE, 0xFF, 0x00, 0xE0, 0, 0, 0, 0]).Build();
        Assert.Equal("(SQ):FE-FF-00-E0-00-00-00-00", Read(file).tags["0008,1140"]);
    }

    [Fact]
    public void ImplicitVrDataSetUsesTheDictionary()
    {
        // The builder writes no VR in this syntax, so the VRs expected below come from the
        // reader's own lookup by tag.
        byte[] file = new B(B.ImplicitLittle)
            .Element(0x0028, 0x0010, "", B.U16(256))
            .Element(0x0028, 0x1050, "", B.Text("-600"))
            .Element(0x0009, 0x1001, "", [0x41, 0x42])
            .Element(0x7FE0, 0x0010, "", new byte[8])
            .Build();
        var reader = Read(file);
        Assert.False(reader.isExplicitVR);
        Assert.True(reader.isLitteEndian);
        Assert.Equal("(US):256", reader.tags["0028,0010"]);
        Assert.Equal("(DS):-600", reader.tags["0028,1050"]);
        // The lookup has no entry for this private tag, so it falls back to UN, and the bytes 41
        // and 42 are listed as text.
        Assert.Equal("(UN):AB", reader.tags["0009,1001"]);
        Assert.Equal("(UL):8", reader.tags["7fe0,0010"]);
        // Called without a file, as getVR needs nothing but the tag in its listing form.
        Assert.Equal("US", DicomReader.getVR("0028,0102"));
        Assert.Equal("IS", DicomReader.getVR("0020,0032"));
        Assert.Equal("UN", DicomReader.getVR("0009,1001"));
    }

    [Fact]
    public void ImplicitVrReadsBinaryValuesAndPrivateSequences()
    {
        // Pixel Representation and the other binary tags come out as numbers, so the picture draws;
        // Smallest Image Pixel Value follows Pixel Representation (SS for a signed picture).
        byte[] file = new B(B.ImplicitLittle)
            .Element(0x0009, 0x0010, "", B.Text("MAKER"))
            .Element(0x0009, 0x1001, "", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF).Element(0x0008, 0x0060, "", B.Text("CT")).Marker(0xE00D, 0).Marker(0xE0DD, 0)
            .Element(0x0018, 0x9087, "", BitConverter.GetBytes(1000.5))
            .Element(0x0028, 0x0002, "", B.U16(1)).Element(0x0028, 0x0010, "", B.U16(1)).Element(0x0028, 0x0011, "", B.U16(2))
            .Element(0x0028, 0x0100, "", B.U16(16)).Element(0x0028, 0x0101, "", B.U16(16)).Element(0x0028, 0x0102, "", B.U16(15))
            .Element(0x0028, 0x0103, "", B.U16(1)).Element(0x0028, 0x0106, "", B.U16(0xFC18))
            .Element(0x0028, 0x1051, "", B.Text("100")).Element(0x0028, 0x1050, "", B.Text("0"))
            .Element(0x7FE0, 0x0010, "", B.U16(0xFFCE, 50))
            .Build();
        var reader = new DicomReader();
        reader.Load("implicit.dcm", file);
        byte[]? picture = null;
        // Draw is called from inside readAndShow, so the picture stays null unless the reader
        // accepts the file for drawing.
        reader.Draw = (r, _) => picture = r.ConvertPicture();
        Assert.True(reader.readAndShow());
        Assert.Equal("(LO):MAKER ", reader.tags["0009,0010"]);
        Assert.Contains("--0008,0060(CS)：CT", reader.tags["0009,1001SQ"]);
        Assert.Equal("(FD):1000.5", reader.tags["0018,9087"]);
        Assert.Equal("(US):1", reader.tags["0028,0103"]);
        // The same 16 bits, 0xFC18, would read 64536 as US; as SS they are 64536 - 65536 = -1000.
        Assert.Equal("(SS):-1000", reader.tags["0028,0106"]);
        Assert.True(reader.signed);
        Assert.Null(reader.truncation);
        // A pixel takes four bytes, so index 4 starts the second one. 255/100 × (50 - 0 - 50) = 0
        // for the first sample and 255/100 × (50 - 0 + 50) = 255 for the second.
        Assert.Equal([0, 255], new[] { picture![0], picture[4] }); // -50 and 50 under the window 0/100
    }

    /// <summary>
    /// The last case is JPEG Baseline: its samples are compressed, but its element headers are
    /// explicit little-endian.
    /// </summary>
    [Theory]
    [InlineData(B.ExplicitLittle, true, true)]
    [InlineData(B.ExplicitBig, false, true)]
    [InlineData(B.ImplicitLittle, true, false)]
    [InlineData("1.2.840.10008.1.2.4.50", true, true)]
    public void TransferSyntaxSetsTheFlags(string uid, bool littleEndian, bool explicitVr)
    {
        // The file holds no data set, so the flags can come from the transfer syntax element
        // alone.
        var reader = Read(new B(uid).Build());
        Assert.Equal(littleEndian, reader.isLitteEndian);
        Assert.Equal(explicitVr, reader.isExplicitVR);
    }

    /// <summary>
    /// Six left-over bytes end the loop quietly, seven start an element whose header is then cut,
    /// and eight are a whole element with an empty value.
    /// </summary>
    [Theory]
    [InlineData(6, false, false)]
    [InlineData(7, false, true)]
    [InlineData(8, true, false)]
    public void LoopEndsWhenFewerThanSevenBytesRemain(int trailing, bool listed, bool truncated)
    {
        // A US element of length 0 is exactly 8 bytes: tag, VR, 2-byte length.
        byte[] element = [0x28, 0x00, 0x11, 0x00, (byte)'U', (byte)'S', 0x00, 0x00];
        byte[] file = [.. new B().Build(), .. element.AsSpan(0, trailing)];
        var reader = Read(file);
        Assert.Equal(listed, reader.tags.ContainsKey("0028,0011"));
        Assert.Equal(truncated, reader.truncation is not null);
        // A zero-length number is listed as its VR with no text, not as 0 and not as an error.
        if (listed)
            Assert.Equal("(US):", reader.tags["0028,0011"]);
    }

    /// <summary>
    /// Each tail follows a good element, so it starts at an element boundary. The OB length is
    /// 0xFFFFFFF0, which is -16 as a signed 32-bit number, so an end-of-file check in signed 32-bit
    /// arithmetic could let it pass. The odd VR is followed by length 32 with two bytes left.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedTails => new()
    {
        // value length far beyond the end of the file
        { "length past end", [0x10, 0x00, 0x10, 0x00, (byte)'P', (byte)'N', 0xFF, 0x7F, (byte)'A', (byte)'B'] },
        // huge 32-bit length on an OB element
        { "huge length", [0x09, 0x00, 0x10, 0x00, (byte)'O', (byte)'B', 0, 0, 0xF0, 0xFF, 0xFF, 0xFF, 1, 2, 3] },
        // header cut after the VR of a 4-byte-length VR
        { "cut header", [0x09, 0x00, 0x10, 0x00, (byte)'O', (byte)'B', 0, 0] },
        // odd VR characters followed by a length past the end
        { "odd VR", [0x09, 0x00, 0x10, 0x00, 0xE4, 0xBD, 0x20, 0x00, 1, 2] },
        // undefined-length element that is not a sequence
        { "undefined length", [0x09, 0x00, 0x10, 0x00, (byte)'U', (byte)'N', 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(DamagedTails))]
    public void DamagedElementStopsReadingAndKeepsWhatWasRead(string why, byte[] tail)
    {
        // The good Rows element in front gives the reader something to keep when it stops at the
        // damage.
        byte[] file = [.. new B().US(0x0028, 0x0010, 512).Build(), .. tail];
        var reader = Read(file);
        Assert.Equal("(US):512", reader.tags["0028,0010"]);
        // The case name serves as the failure message, as the assertion alone would not tell which
        // tail failed.
        Assert.True(reader.truncation is not null, why);
        Assert.DoesNotContain("0009,0010", reader.tags.Keys);
    }

    [Fact]
    public void TruncatedPixelDataIsListedAndDrawnWithMissingSamplesBlack()
    {
        // The header claims 8 bytes, as a 2 × 2 picture of 16-bit samples needs, but two samples
        // (4 bytes) are all the file holds.
        byte[] file = new B().Image(2, 2, highBit: 11).Str(0x0028, 0x1050, "DS", "50").Str(0x0028, 0x1051, "DS", "100")
            .PixelData(B.U16(100, 100), length: 8).Build();
        var reader = new DicomReader();
        reader.Load("cut.dcm", file);
        byte[]? picture = null;
        // Passes the pixels handed to Draw straight to convertTo8, with the attributes the reader
        // took from the file.
        reader.Draw = (r, pixels) => picture = DicomPixels.convertTo8(pixels, r.colors, r.isLitteEndian, r.signed, r.hibit,
            r.dataLen, r.cols, r.rows, r.rescaleSlop, r.rescaleinter, r.windowCenter, r.windowWith);
        // Truncated pixel data does not prevent drawing: the call succeeds and the cut is still
        // reported in truncation.
        Assert.True(reader.readAndShow());
        Assert.NotNull(reader.truncation);
        Assert.Equal("(UL):8", reader.tags["7fe0,0010"]);
        // Takes the first byte of each four-byte pixel. Under window 50/100 a sample of 100 gives
        // 255/100 × (50 - 50 + 100) = 255, and an absent sample counts as 0 and gives 0.
        Assert.Equal([255, 255, 0, 0], picture!.Where((_, i) => i % 4 == 0).ToArray());
    }

    [Fact]
    public void EncapsulatedPixelDataIsListedButNotDrawn()
    {
        // Encapsulated form: pixel data of undefined length, one item with a 4-byte fragment, then
        // a sequence delimiter.
        byte[] file = new B("1.2.840.10008.1.2.4.50").Image(2, 2)
            .PixelData([], length: 0xFFFFFFFF).Marker(0xE000, 4).Raw(1, 2, 3, 4).Marker(0xE0DD, 0).Build();
        var reader = new DicomReader();
        reader.Load("jpeg.dcm", file);
        Assert.True(reader.readAndShow());
        // 4294967295 is 0xFFFFFFFF, the undefined length listed as the number it is.
        Assert.Equal("(UL):4294967295", reader.tags["7fe0,0010"]);
        Assert.Null(reader.truncation);
        // A fragment is recorded as position and length. It begins 8 bytes into the pixel data,
        // behind the tag and length of its item.
        Assert.Equal([(pixOffset(reader) + 8, 4L)], reader.fragments);
        // The same reader runs a second time, now with a Draw callback. Assert.Fail throws another
        // exception type, so a call to Draw cannot pass for the expected refusal.
        reader.Draw = (_, _) => Assert.Fail("must not draw");
        var e = Assert.Throws<DicomFormatException>(() => reader.readAndShow());
        Assert.Contains("JPEG Baseline compressed (1.2.840.10008.1.2.4.50)", e.Message);
        Assert.DoesNotContain("Pixel", e.Message.Replace("pixel data", ""));

        static long pixOffset(DicomReader r) => r.pixDataOffset;
    }

    [Fact]
    public void CorruptedAndCutFilesEndWithAResultOrAClearError()
    {
        byte[] good = new B().Image(8, 8).Str(0x0028, 0x1050, "DS", "40").Str(0x0028, 0x1051, "DS", "400")
            .Element(0x0008, 0x1111, "SQ", [], length: 0xFFFFFFFF).Marker(0xE000, 0xFFFFFFFF)
            .Str(0x0008, 0x1150, "UI", "1.2.3").Marker(0xE00D, 0).Marker(0xE0DD, 0)
            .PixelData(new byte[128]).Build();
        // The fixed seed repeats the same damage on each run on one runtime, so a failing round
        // can be reproduced.
        var random = new Random(1234);
        for (int round = 0; round < 400; round++)
        {
            byte[] file = (byte[])good.Clone();
            if (round % 2 == 0)
            {
                // Even rounds overwrite 1 to 5 random bytes. Positions start at 132, behind the
                // marker, so the damage reaches the parser instead of being turned away at the
                // marker check.
                for (int k = 0; k < 1 + round % 5; k++)
                    file[132 + random.Next(file.Length - 132)] = (byte)random.Next(256);
            }
            else
            {
                // Odd rounds cut the file to a length from 132 up to one byte less than the whole.
                Array.Resize(ref file, 132 + random.Next(file.Length - 132));
            }
            var reader = new DicomReader();
            reader.Load("fuzz.dcm", file);
            // Converting the picture takes the damaged image attributes through the drawing code
            // as well, not just through the parser.
            reader.Draw = (r, _) => r.ConvertPicture();
            // DicomFormatException is the one accepted failure; an index, overflow or other
            // exception leaves the loop and fails the test.
            try
            {
                reader.readAndShow();
            }
            catch (DicomFormatException)
            {
            }
        }
    }

    [Fact]
    public void FileWithoutImageAttributesIsListedButCannotBeDrawn()
    {
        // Columns is present but not a number, and Bits Allocated is absent; both must be reported
        // as problems.
        byte[] file = new B().US(0x0028, 0x0010, 4).Str(0x0028, 0x0011, "IS", "x").Build();
        var reader = new DicomReader();
        reader.Load("sr.dcm", file);
        // Listing succeeds in spite of the problems; they matter once a Draw callback asks for a
        // picture.
        Assert.True(reader.readAndShow());
        Assert.Contains(reader.imageProblems, p => p.Contains("Columns"));
        Assert.Contains(reader.imageProblems, p => p.Contains("Bits Allocated"));
        reader.Draw = (_, _) => Assert.Fail("must not draw");
        var e = Assert.Throws<DicomFormatException>(() => reader.readAndShow());
        Assert.Contains("no pixel data", e.Message);
    }

    /// <summary>
    /// The first of several backslash-separated values counts, blanks are ignored and fractions are
    /// cut off (400.9 gives 400). An unusable width becomes 1 and an unusable centre half the
    /// width: 350 gives 175, 1 gives 0 in integer division, and 99999999999, too large for an int,
    /// gives 400 / 2 = 200.
    /// </summary>
    [Theory]
    [InlineData("40\\400", "400\\1500", 12, 40, 400)]
    [InlineData(null, null, 12, 0, 1)]
    [InlineData(null, "350", 12, 175, 350)]
    [InlineData("40.5", "400.9", 12, 40, 400)]
    [InlineData("-600", "1500", 12, -600, 1500)]
    [InlineData(" -600\\-500", "1500\\1200", 12, -600, 1500)]
    [InlineData("abc", "none", 8, 0, 1)]
    [InlineData("99999999999", "400", 12, 200, 400)]
    public void WindowComesFromTheFirstNumberOfEachTag(string? center, string? width, ushort bitsStored, int expectedCenter, int expectedWidth)
    {
        var b = new B().Image(1, 1, bitsStored: bitsStored);
        if (center is not null)
            b.Str(0x0028, 0x1050, "DS", center);
        if (width is not null)
            b.Str(0x0028, 0x1051, "DS", width);
        // One 16-bit pixel of zeros completes the file; the window is expected to depend on the
        // tags and not on the samples.
        var reader = Read(b.PixelData(new byte[2]).Build());
        Assert.Equal(expectedCenter, reader.windowCenter);
        Assert.Equal(expectedWidth, reader.windowWith);
    }

    [Fact]
    public void AttributesAndRescaleAreRead()
    {
        // The attributes are given values that differ from the builder's defaults, and the
        // intercept has blanks on both sides that parsing must tolerate.
        byte[] file = new B().Image(256, 320, highBit: 15, pixelRepresentation: 1, bitsStored: 16)
            .Str(0x0028, 0x1052, "DS", " -1024.5 ")
            .Str(0x0028, 0x1053, "DS", "2")
            .Str(0x0020, 0x0013, "IS", "17")
            .PixelData(new byte[256 * 320 * 2]).Build();
        // The instance number is asked for through this flag, set before reading, so that numindex
        // can be checked below.
        var reader = new DicomReader { readInstanceNumber = true };
        reader.Load("a.dcm", file);
        byte[]? picture = null;
        reader.Draw = (r, _) => picture = r.ConvertPicture();
        reader.readAndShow();
        Assert.Equal((256, 320, 1, 16, 16, 15, true), (reader.rows, reader.cols, reader.colors, reader.dataLen, reader.validLen, reader.hibit, reader.signed));
        Assert.Equal((2f, -1024.5f, 17), (reader.rescaleSlop, reader.rescaleinter, reader.numindex));
        // Four output bytes for each pixel, although a stored sample takes two.
        Assert.Equal(320 * 256 * 4, picture!.Length);
    }

    [Fact]
    public void RescaleNeedsBothTags()
    {
        // With a slope but no intercept the pair is ignored as a whole, leaving the identity of
        // slope 1 and intercept 0.
        byte[] file = new B().Image(1, 1).Str(0x0028, 0x1053, "DS", "2").PixelData(new byte[2]).Build();
        var reader = Read(file);
        Assert.Equal((1f, 0f), (reader.rescaleSlop, reader.rescaleinter));
    }

    [Fact]
    public void RepeatedTagKeepsItsFirstValue()
    {
        byte[] file = new B().US(0x0028, 0x0010, 1).US(0x0028, 0x0010, 2).Build();
        Assert.Equal("(US):1", Read(file).tags["0028,0010"]);
    }

    [Fact]
    public void BigEndianFileIsReadInItsByteOrder()
    {
        // The meta group is little-endian; headers, numbers and samples of the data set are big-endian.
        byte[] file = new B(B.ExplicitBig).Image(1, 2).Str(0x0028, 0x1050, "DS", "512").Str(0x0028, 0x1051, "DS", "1024")
            .Element(0x0018, 0x0088, "SS", [0xFF, 0xFE])
            .Element(0x0018, 0x0089, "FD", BitConverter.GetBytes(0.5).Reverse().ToArray())
            .PixelData([0x03, 0xFF, 0x00, 0x00]).Build();
        var reader = new DicomReader();
        reader.Load("be.dcm", file);
        byte[]? picture = null;
        reader.Draw = (r, _) => picture = r.ConvertPicture();
        reader.readAndShow();
        Assert.False(reader.isLitteEndian);
        Assert.Equal(2, reader.cols);
        Assert.Equal("(US):2", reader.tags["0028,0011"]);
        Assert.Equal("(SS):-2", reader.tags["0018,0088"]);
        Assert.Equal("(FD):0.5", reader.tags["0018,0089"]);
        Assert.Equal("(UL):4", reader.tags["7fe0,0010"]);
        // 0x03FF = 1023 → (255/1024) * (512 - 512 + 1023) = 254.75 → 254
        Assert.Equal(254, picture![0]);
        // The second sample is 0: 255/1024 × (512 - 512 + 0) = 0.
        Assert.Equal(0, picture[4]);
    }

    [Theory]
    [InlineData(30_000)]
    [InlineData(100_000)]
    public void DeeplyNestedSequencesAreRefusedAtTheDepthBound(int levels)
    {
        // A level takes 20 bytes (a 12-byte sequence header and an 8-byte item header), so 100,000
        // levels fit in 2 MB. Unbounded recursion on such a file could overflow the stack, which
        // ends the whole test process in .NET.
        var b = new B();
        for (int i = 0; i < levels; i++)
            b.Element(0x0008, 0x1140, "SQ", [], length: 0xFFFFFFFF).Marker(0xE000, 0xFFFFFFFF);
        // Without Draw the refusal is recorded and the block read so far is kept; with Draw,
        // below, the same refusal is thrown.
        var reader = Read(b.Build());
        Assert.Contains($"nested deeper than {DicomReader.MaxSequenceDepth} levels", reader.refusal);
        // The block read up to the bound keeps one line per element, so its size stays bounded.
        Assert.True(reader.tags["0008,1140SQ"].Length < 20_000);
        reader.Draw = (_, _) => Assert.Fail("must not draw");
        var e = Assert.Throws<DicomFormatException>(() => reader.readAndShow());
        Assert.Contains("nested deeper", e.Message);
    }

    [Fact]
    public void RunsOfStrayDelimitersCostTheSameForEachOne()
    {
        // A sequence, then many empty item/sequence delimiter pairs outside any sequence: the block's
        // text is the one stored at its own delimiter, and reading the run allocates in proportion to
        // the file, not to the square of the run.
        var b = new B().Element(0x0008, 0x1111, "SQ", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF).Str(0x0008, 0x1150, "UI", "1.2").Marker(0xE00D, 0).Marker(0xE0DD, 0);
        // The text of the sequence without the run, kept as the reference that stray delimiters
        // must not alter.
        string alone = Read(b.Build()).tags["0008,1111SQ"];
        // Adds 20,000 pairs of two 8-byte headers, 320,000 bytes in all.
        for (int i = 0; i < 20_000; i++)
            b.Marker(0xE00D, 0).Marker(0xE0DD, 0);
        byte[] file = b.US(0x0028, 0x0010, 64).Build();
        // Counts this thread's allocations, so tests running in parallel do not disturb the
        // figure. It is read after the file is built, to leave the builder's own memory out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var reader = Read(file);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(alone, reader.tags["0008,1111SQ"]);
        Assert.Equal("(US):64", reader.tags["0028,0010"]);
        // The limit grows with the file, about 64 MB here. Copying a block that lengthens with the
        // run at each delimiter would cost the square of 20,000 and go far beyond it.
        Assert.True(allocated < 200L * file.Length, $"{allocated} bytes allocated for a {file.Length}-byte file");
    }

    [Fact]
    public void SequencesAtTheDepthBoundAreStillRead()
    {
        var b = new B();
        b.Element(0x0008, 0x1140, "SQ", [], length: 0xFFFFFFFF);
        // Opens MaxSequenceDepth / 2 further sequences inside the first, each within an item of
        // its own. None is closed, so the Rows element added below lies at the deepest level.
        for (int i = 0; i < DicomReader.MaxSequenceDepth / 2; i++)
            b.Marker(0xE000, 0xFFFFFFFF).Element(0x0008, 0x1140, "SQ", [], length: 0xFFFFFFFF);
        var reader = Read(b.US(0x0028, 0x0010, 9).Build());
        Assert.Null(reader.refusal);
    }

    /// <summary>
    /// Single precision ends near 3.4e38, so -1e308 and 1e39 are valid doubles that a float cannot
    /// hold.
    /// </summary>
    [Theory]
    [InlineData("-1e308", "1", false)]
    [InlineData("1", "1e39", false)]
    [InlineData("-1024", "1", true)]
    public void RescaleBeyondSinglePrecisionIsNotUsable(string intercept, string slope, bool usable)
    {
        byte[] file = new B().Image(1, 1).Str(0x0028, 0x1050, "DS", "-1e308").Str(0x0028, 0x1051, "DS", "1e308")
            .Str(0x0028, 0x1052, "DS", intercept).Str(0x0028, 0x1053, "DS", slope).PixelData(new byte[2]).Build();
        var reader = Read(file);
        // Even when the tags are unusable the fields must stay finite, as an infinity would spread
        // into the pixel arithmetic.
        Assert.True(float.IsFinite(reader.rescaleSlop) && float.IsFinite(reader.rescaleinter));
        Assert.Equal(usable, reader.imageProblems.Count == 0);
        Assert.Equal((-1, 1), (reader.windowCenter, reader.windowWith));
    }

    [Fact]
    public void AHeaderClaimingFarMoreSamplesThanTheFileHoldsIsNotDrawn()
    {
        // 8000 × 8000 × 2 bytes = 128,000,000 claimed against 10 present. Unlike the slightly cut
        // picture above, this one is turned down.
        byte[] file = new B().Image(8000, 8000).PixelData(new byte[10]).Build();
        var reader = Read(file);
        Assert.False(reader.CanDraw(out string why));
        Assert.Contains("far fewer than the 128000000", why);
    }
}
