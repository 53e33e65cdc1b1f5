/*
 * Feeds hand-built DICOM bytes to DicomReader and checks the tag list, the image attributes and
 * the behaviour on bad input. A reader gets its bytes through Load, then optional Log and Draw
 * callbacks, and readAndShow does the parsing. Without Draw it only lists, so a file that has no
 * usable picture can still return true; with Draw set, such a file throws DicomFormatException. In
 * the damaged files here, listing does not throw: truncation is set and the elements read earlier
 * stay in tags. The Read helper covers the listing path, and tests that need a picture set Draw
 * themselves.
 */
using Vantorelle.Viewer.DicomFile;
using B = Vantorelle.Viewer.Tests.DicomFile.DicomFileBuilder;

namespace Vantorelle.Viewer.Tests.DicomFile;

public class DicomReaderTests
{
    /// <summary>
    /// Returns the reader whatever readAndShow answers, so callers judge the outcome by tags and
    /// truncation. No Draw is set, so nothing is converted.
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

    [Theory]
    [InlineData("DICN", 200)]
    [InlineData("DICM", 131)]
    [InlineData("DICM", 0)]
    public void FileWithoutMarkerGivesOnlyTheMessage(string marker, int length)
    {
        byte[] file = new B(marker: marker).US(0x0028, 0x0010, 512).Build();
        // The built file has 170 bytes, so 200 leaves it whole with its wrong marker, and 131 cuts
        // off the marker's last byte. Without Math.Min, Resize would grow the file with zeros.
        Array.Resize(ref file, Math.Min(length, file.Length));
        var log = new List<string>();
        var reader = new DicomReader();
        reader.Load("x.dcm", file);
        reader.Log = log.Add;
        Assert.False(reader.readAndShow());
        Assert.Equal([DicomReader.NoMarkerMessage], log);
        Assert.Empty(reader.tags);
    }

    [Fact]
    public void EmptyFileNameReadsNothing()
    {
        var reader = new DicomReader();
        // The bytes form a valid file, so only the empty name can stop the reading.
        reader.Load("", new B().Build());
        Assert.False(reader.readAndShow());
        Assert.False(reader.getImg());
        Assert.Empty(reader.tags);
    }

    [Fact]
    public void ElementsAreListedByTagWithVrAndValueText()
    {
        // The elements are not in ascending tag order and the OB value has three unpadded bytes,
        // so the reader has to go by each written length, not by order or evenness.
        byte[] file = new B()
            .US(0x0028, 0x0010, 512)
            .Element(0x0009, 0x0010, "OB", [0x00, 0x1A, 0xFF])
            .Element(0x0018, 0x0088, "SS", B.U16(0xFFFE))
            .Element(0x0018, 0x0089, "FD", BitConverter.GetBytes(0.5))
            .Element(0x0018, 0x0090, "FL", BitConverter.GetBytes(-2.25f))
            .Element(0x0018, 0x0091, "SL", BitConverter.GetBytes(-70000))
            .Element(0x0018, 0x0092, "UL", BitConverter.GetBytes(70000u))
            .Str(0x0010, 0x0010, "PN", "Doe^Jane")
            .Str(0x0008, 0x0060, "CS", "CT")
            .Build();
        var reader = Read(file);
        // UI text keeps its NUL padding in the list.
        Assert.Equal("(UI):1.2.840.10008.1.2.1\0", reader.tags["0002,0010"]);
        Assert.Equal("(US):512", reader.tags["0028,0010"]);
        Assert.Equal("(OB):00-1A-FF", reader.tags["0009,0010"]);
        // 0xFFFE read as a signed 16-bit value is 65534 - 65536 = -2.
        Assert.Equal("(SS):-2", reader.tags["0018,0088"]);
        Assert.Equal("(FD):0.5", reader.tags["0018,0089"]);
        Assert.Equal("(FL):-2.25", reader.tags["0018,0090"]);
        Assert.Equal("(SL):-70000", reader.tags["0018,0091"]);
        Assert.Equal("(UL):70000", reader.tags["0018,0092"]);
        Assert.Equal("(PN):Doe^Jane", reader.tags["0010,0010"]);
        Assert.Equal("(CS):CT", reader.tags["0008,0060"]);
        Assert.Null(reader.truncation);
    }

    [Fact]
    public void PixelDataIsSkippedAndListedByItsLength()
    {
        var b = new B().Image(512, 512);
        // The builder's length at this point is where the pixel element starts: 160 bytes up to
        // the transfer syntax plus seven attributes of 10 bytes. The data therefore begin at 230 +
        // 12 = 242.
        int offset = b.Length + 12; // tag 4, VR 2, reserved 2, length 4
        byte[] file = b.PixelData(new byte[524288]).Str(0x0020, 0x4000, "LT", "after pixels").Build();
        var reader = Read(file);
        // The list holds the byte count, 512 × 512 × 2 = 524288, in place of the data. The text
        // element after it is found only if the reader skips exactly that far.
        Assert.Equal("(UL):524288", reader.tags["7fe0,0010"]);
        Assert.Equal(524288u, reader.pixDatalen);
        Assert.Equal(offset, reader.pixDataOffset);
        Assert.Equal("(LT):after pixels", reader.tags["0020,4000"]);
    }

    [Fact]
    public void UndefinedLengthSequenceBecomesOneTextBlock()
    {
        // A length of 0xFFFFFFFF means undefined, so the ends of the item and the sequence are
        // found by the markers e00d and e0dd.
        byte[] file = new B()
            .Element(0x0008, 0x1111, "SQ", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF)
            .Element(0x0008, 0x1150, "UI", B.Uid("1.2.840.10008.5.1.4.1.1.2"))
            .Marker(0xE00D, 0)
            .Marker(0xE0DD, 0)
            .US(0x0028, 0x0010, 64)
            .Build();
        var reader = Read(file);
        // Each element gives one line: tag, VR, a full-width colon and the value, with -- in front
        // of what lies inside the sequence. Markers have no VR and show ** there. The key is the
        // tag with SQ appended.
        Assert.Equal(
            "0008,1111(SQ)：00\n" +
            "--fffe,e000(**)：\0\n" +
            "--0008,1150(UI)：1.2.840.10008.5.1.4.1.1.2\0\n" +
            "--fffe,e00d(**)：\0\n" +
            "fffe,e0dd(**)：\0\n",
            reader.tags["0008,1111SQ"]);
        // Nested elements stay out of the top-level list, so they cannot be taken for the data
        // set's own attributes.
        Assert.False(reader.tags.ContainsKey("0008,1150"));
        Assert.False(reader.tags.ContainsKey("0008,1111"));
        Assert.Equal("(US):64", reader.tags["0028,0010"]);
    }

    [Fact]
    public void SequenceWithSeveralItemsKeepsEveryItem()
    {
        // Both items use the same tag, so a lookup by tag would keep just one value; the text
        // block keeps both.
        byte[] file = new B()
            .Element(0x0008, 0x1115, "SQ", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF).Str(0x0020, 0x000E, "UI", "1.1").Marker(0xE00D, 0)
            .Marker(0xE000, 0xFFFFFFFF).Str(0x0020, 0x000E, "UI", "2.2").Marker(0xE00D, 0)
            .Marker(0xE0DD, 0)
            .US(0x0028, 0x0010, 64)
            .Build();
        var reader = Read(file);
        string block = reader.tags["0008,1115SQ"];
        Assert.Contains("0020,000e(UI)：1.1", block);
        Assert.Contains("0020,000e(UI)：2.2", block);
        Assert.EndsWith("\nfffe,e0dd(**)：\0\n", block);
        // The second item marker must continue the block and not open one of its own.
        Assert.False(reader.tags.ContainsKey("fffe,e000SQ"));
        Assert.Equal("(US):64", reader.tags["0028,0010"]);
    }

    [Fact]
    public void SequenceCutOffByTheEndKeepsWhatWasRead()
    {
        // No item or sequence delimiter follows, so the block has to be stored when the data run
        // out.
        byte[] file = new B()
            .Element(0x0008, 0x1111, "SQ", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF).Str(0x0008, 0x1150, "UI", "1.2.3")
            .Build();
        Assert.Contains("--0008,1150(UI)：1.2.3", Read(file).tags["0008,1111SQ"]);
    }

    [Fact]
    public void DefinedLengthSequenceIsOneHexValue()
    {
        // The value is an empty item's header as raw bytes. With a defined length the reader does
        // not look inside; it shows the bytes as hex under the plain tag, without the SQ suffix.
        byte[] file = new B().Element(0x0008, 0x1140, "SQ", [0xFE, 0xFF, 0x00, 0xE0, 0, 0, 0, 0]).Build();
        Assert.Equal("(SQ):FE-FF-00-E0-00-00-00-00", Read(file).tags["0008,1140"]);
    }

    [Fact]
    public void ImplicitVrDataSetUsesTheDictionary()
    {
        // The implicit form stores no VR, so the reader has to find it by tag. It does not know
        // the private tag 0009,1001 and calls it UN, shown as text here: 0x41 0x42 is AB.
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
        Assert.Equal("(UN):AB", reader.tags["0009,1001"]);
        Assert.Equal("(UL):8", reader.tags["7fe0,0010"]);
        // getVR takes the same key text that tags uses.
        Assert.Equal("US", DicomReader.getVR("0028,0102"));
        Assert.Equal("IS", DicomReader.getVR("0020,0032"));
        Assert.Equal("UN", DicomReader.getVR("0020,0037"));
    }

    [Theory]
    [InlineData(B.ExplicitLittle, true, true)]
    [InlineData(B.ExplicitBig, false, true)]
    [InlineData(B.ImplicitLittle, true, false)]
    [InlineData("1.2.840.10008.1.2.4.50", true, true)]
    public void TransferSyntaxSetsTheFlags(string uid, bool littleEndian, bool explicitVr)
    {
        // The UID ending in 4.50 is neither the implicit nor the big-endian one, and its headers
        // are read as explicit little-endian.
        var reader = Read(new B(uid).Build());
        Assert.Equal(littleEndian, reader.isLitteEndian);
        Assert.Equal(explicitVr, reader.isExplicitVR);
    }

    [Theory]
    [InlineData(6, false, false)]
    [InlineData(7, false, true)]
    [InlineData(8, true, false)]
    public void LoopEndsWhenFewerThanSevenBytesRemain(int trailing, bool listed, bool truncated)
    {
        // A US element of length 0 is exactly 8 bytes: tag, VR, 2-byte length.
        byte[] element = [0x28, 0x00, 0x11, 0x00, (byte)'U', (byte)'S', 0x00, 0x00];
        // Six leftover bytes are dropped silently. With seven the reader starts an element, spends
        // six on tag and VR and finds one byte where the length needs two, so truncation is set.
        // Eight make a whole element with an empty value, which is still listed.
        byte[] file = [.. new B().Build(), .. element.AsSpan(0, trailing)];
        var reader = Read(file);
        Assert.Equal(listed, reader.tags.ContainsKey("0028,0011"));
        Assert.Equal(truncated, reader.truncation is not null);
        if (listed)
            Assert.Equal("(US):", reader.tags["0028,0011"]);
    }

    /// <summary>
    /// Each entry is a label for the failure message and the bytes to append to a good file. In the
    /// first, the length 0x7FFF asks for 32767 bytes where two are left. The huge one, 0xFFFFFFF0,
    /// would turn into -16 as a signed int.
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
        byte[] file = [.. new B().US(0x0028, 0x0010, 512).Build(), .. tail];
        // readAndShow has to return normally here; the rows element before the damage shows that
        // earlier entries survive.
        var reader = Read(file);
        Assert.Equal("(US):512", reader.tags["0028,0010"]);
        Assert.True(reader.truncation is not null, why);
        Assert.DoesNotContain("0009,0010", reader.tags.Keys);
    }

    [Fact]
    public void TruncatedPixelDataIsListedAndDrawnWithMissingSamplesBlack()
    {
        // The header promises 8 bytes, four samples, but only two follow. With the window 50/100 a
        // value of 100 gives 2.55 × 100 = 255, so the two missing samples stand out as 0.
        byte[] file = new B().Image(2, 2, highBit: 11).Str(0x0028, 0x1050, "DS", "50").Str(0x0028, 0x1051, "DS", "100")
            .PixelData(B.U16(100, 100), length: 8).Build();
        var reader = new DicomReader();
        reader.Load("cut.dcm", file);
        byte[]? picture = null;
        // The callback runs inside readAndShow, when the attributes on r are already filled in,
        // and reads the samples from the reader it is handed.
        reader.Draw = (r, pixels) => picture = DicomPixels.convertTo8(pixels, r.colors, r.isLitteEndian, r.signed, r.hibit,
            r.dataLen, r.cols, r.rows, r.rescaleSlop, r.rescaleinter, r.windowCenter, r.windowWith);
        Assert.True(reader.readAndShow());
        Assert.NotNull(reader.truncation);
        Assert.Equal("(UL):8", reader.tags["7fe0,0010"]);
        Assert.Equal([255, 255, 0, 0], picture!.Where((_, i) => i % 4 == 0).ToArray());
    }

    [Fact]
    public void EncapsulatedPixelDataIsListedButNotDrawn()
    {
        // An undefined length on the pixel element marks encapsulated data: one item with a
        // four-byte fragment, then the sequence delimiter.
        byte[] file = new B("1.2.840.10008.1.2.4.50").Image(2, 2)
            .PixelData([], length: 0xFFFFFFFF).Marker(0xE000, 4).Raw(1, 2, 3, 4).Marker(0xE0DD, 0).Build();
        var reader = new DicomReader();
        reader.Load("jpeg.dcm", file);
        Assert.True(reader.readAndShow());
        Assert.Equal("(UL):4294967295", reader.tags["7fe0,0010"]);
        Assert.Contains("encapsulated", reader.truncation);
        // The call above had no Draw and succeeded. The same reader is now run again with one, and
        // must throw before reaching the callback.
        reader.Draw = (_, _) => Assert.Fail("must not draw");
        var e = Assert.Throws<DicomFormatException>(() => reader.readAndShow());
        Assert.Contains("compressed", e.Message);
    }

    [Fact]
    public void CorruptedAndCutFilesEndWithAResultOrAClearError()
    {
        // Holds attributes, a window, a nested sequence and pixel data, so that the damage can hit
        // each of these paths.
        byte[] good = new B().Image(8, 8).Str(0x0028, 0x1050, "DS", "40").Str(0x0028, 0x1051, "DS", "400")
            .Element(0x0008, 0x1111, "SQ", [], length: 0xFFFFFFFF).Marker(0xE000, 0xFFFFFFFF)
            .Str(0x0008, 0x1150, "UI", "1.2.3").Marker(0xE00D, 0).Marker(0xE0DD, 0)
            .PixelData(new byte[128]).Build();
        // The fixed seed repeats the same damage on the next run, so a failing round can be
        // reproduced.
        var random = new Random(1234);
        for (int round = 0; round < 400; round++)
        {
            // Each round works on its own copy; otherwise the damage would pile up in good.
            byte[] file = (byte[])good.Clone();
            if (round % 2 == 0)
            {
                // Even rounds overwrite one to five bytes and odd rounds cut the file short. Both
                // leave the first 132 bytes alone, because without the marker the reader would
                // stop before parsing anything.
                for (int k = 0; k < 1 + round % 5; k++)
                    file[132 + random.Next(file.Length - 132)] = (byte)random.Next(256);
            }
            else
            {
                Array.Resize(ref file, 132 + random.Next(file.Length - 132));
            }
            var reader = new DicomReader();
            reader.Load("fuzz.dcm", file);
            // Converting inside Draw carries damaged sizes, bit counts and window values on into
            // the pixel code.
            reader.Draw = (r, _) => r.ConvertPicture();
            try
            {
                // A normal return and a DicomFormatException both pass. Any other exception, such
                // as an index out of range, escapes the loop and fails the test.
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
        // Rows is valid, Columns holds text that is not a number, and the other image attributes
        // are absent.
        byte[] file = new B().US(0x0028, 0x0010, 4).Str(0x0028, 0x0011, "IS", "x").Build();
        var reader = new DicomReader();
        reader.Load("sr.dcm", file);
        Assert.True(reader.readAndShow());
        // Unusable attributes are collected by name while listing, and the call still returns
        // true.
        Assert.Contains(reader.imageProblems, p => p.Contains("Columns"));
        Assert.Contains(reader.imageProblems, p => p.Contains("Bits Allocated"));
        reader.Draw = (_, _) => Assert.Fail("must not draw");
        var e = Assert.Throws<DicomFormatException>(() => reader.readAndShow());
        Assert.Contains("no pixel data", e.Message);
    }

    [Theory]
    [InlineData("40\\400", "400\\1500", 12, 40, 400)]
    [InlineData(null, null, 12, 2048, 4096)]
    [InlineData(null, "350", 12, 175, 350)]
    [InlineData("40.5", "400.9", 12, 40, 400)]
    [InlineData("-600", "1500", 12, -600, 1500)]
    [InlineData(" -600\\-500", "1500\\1200", 12, -600, 1500)]
    [InlineData("abc", "none", 8, 128, 256)]
    [InlineData("99999999999", "400", 12, 200, 400)]
    public void WindowComesFromTheFirstNumberOfEachTag(string? center, string? width, ushort bitsStored, int expectedCenter, int expectedWidth)
    {
        // Only the number before the first backslash counts, and its fraction is cut off: 40.5
        // gives 40. A centre that is missing, unreadable or too large for an int becomes half the
        // width, as in 350 / 2 = 175. With no usable width either, the width is 2 to the power of
        // Bits Stored: 4096 for 12 bits, 256 for 8.
        var b = new B().Image(1, 1, bitsStored: bitsStored);
        if (center is not null)
            b.Str(0x0028, 0x1050, "DS", center);
        if (width is not null)
            b.Str(0x0028, 0x1051, "DS", width);
        var reader = Read(b.PixelData(new byte[2]).Build());
        Assert.Equal(expectedCenter, reader.windowCenter);
        Assert.Equal(expectedWidth, reader.windowWith);
    }

    [Fact]
    public void AttributesAndRescaleAreRead()
    {
        // Rows and columns differ, so swapping them would be caught. The rescale texts include one
        // with spaces around the number, which the parser has to ignore.
        byte[] file = new B().Image(256, 320, highBit: 15, pixelRepresentation: 1, bitsStored: 16)
            .Str(0x0028, 0x1052, "DS", " -1024.5 ")
            .Str(0x0028, 0x1053, "DS", "2")
            .Str(0x0020, 0x0013, "IS", "17")
            .PixelData(new byte[256 * 320 * 2]).Build();
        // Switched on before reading, so that 0020,0013 ends up in numindex.
        var reader = new DicomReader { readInstanceNumber = true };
        reader.Load("a.dcm", file);
        byte[]? picture = null;
        reader.Draw = (r, _) => picture = r.ConvertPicture();
        reader.readAndShow();
        Assert.Equal((256, 320, 1, 16, 16, 15, true), (reader.rows, reader.cols, reader.colors, reader.dataLen, reader.validLen, reader.hibit, reader.signed));
        Assert.Equal((2f, -1024.5f, 17), (reader.rescaleSlop, reader.rescaleinter, reader.numindex));
        Assert.Equal(320 * 256 * 4, picture!.Length);
    }

    [Fact]
    public void RescaleNeedsBothTags()
    {
        // A slope without an intercept is ignored altogether, which leaves the neutral pair 1 and
        // 0.
        byte[] file = new B().Image(1, 1).Str(0x0028, 0x1053, "DS", "2").PixelData(new byte[2]).Build();
        var reader = Read(file);
        Assert.Equal((1f, 0f), (reader.rescaleSlop, reader.rescaleinter));
    }

    [Fact]
    public void RepeatedTagKeepsItsFirstValue()
    {
        // The second value must neither replace the first nor throw, as Dictionary.Add would on a
        // duplicate key.
        byte[] file = new B().US(0x0028, 0x0010, 1).US(0x0028, 0x0010, 2).Build();
        Assert.Equal("(US):1", Read(file).tags["0028,0010"]);
    }

    [Fact]
    public void BigEndianFileSwapsOnlyThePixelSamples()
    {
        // Headers stay little-endian; the samples are big-endian.
        byte[] file = new B(B.ExplicitBig).Image(1, 2).Str(0x0028, 0x1050, "DS", "512").Str(0x0028, 0x1051, "DS", "1024")
            .PixelData([0x03, 0xFF, 0x00, 0x00]).Build();
        var reader = new DicomReader();
        reader.Load("be.dcm", file);
        byte[]? picture = null;
        reader.Draw = (r, _) => picture = r.ConvertPicture();
        reader.readAndShow();
        Assert.False(reader.isLitteEndian);
        // Columns is stored as 02 00; read with its bytes swapped it would be 512.
        Assert.Equal(2, reader.cols);
        // 0x03FF = 1023 → (255/1024) * (512 - 512 + 1023) = 254.75 → 254
        Assert.Equal(254, picture![0]);
        Assert.Equal(0, picture[4]);
    }
}
