using System.IO.Compression;
using System.Text.Json;
using Vantorelle.CaseKit.Dicom;

namespace Vantorelle.CaseKit.Bundle;

/// <summary>The 8-bit scaling of a series: stored value s ≈ MaxPix × b / 256 after shifting.</summary>
public readonly record struct BundleScale(int Shift, int Divisor, int MaxPix, double Slope, double Intercept)
{
    /// <summary>The byte for a stored value of the series.</summary>
    public byte ToByte(int stored)
    {
        double shifted = (double)(stored - Shift) / Divisor;
        return (byte)Math.Clamp((int)Math.Round(shifted * 256.0 / MaxPix), 0, 255);
    }

    /// <summary>The stored value that the viewer derives from a byte (before rescaling).</summary>
    public int FromByte(byte b) => MaxPix * b / 256;

    /// <summary>One quantisation step in Hounsfield units.</summary>
    public double StepHu => MaxPix / 256.0 * Slope;
}

/// <summary>
/// Builds the slice bundle's archive from a series (see <see cref="SliceBundleFormat"/> for its layout
/// and wire form): the attribute list (one object per slice, DICOM JSON model, plus "index") and the
/// pixel block (one byte per sample).
/// </summary>
public static class SliceBundleWriter
{

    public static BundleScale ScaleOf(CtSeries series)
    {
        int min = int.MaxValue, max = int.MinValue;
        foreach (var slice in series.Stored)
            foreach (int v in slice)
            {
                if (v < min) min = v;
                if (v > max) max = v;
            }
        long range = Math.Max(1, (long)max - min);
        // The viewer narrows stored values to 16-bit signed: keep the range below that.
        int divisor = (int)Math.Max(1, (range + 32000 - 1) / 32000);
        range = (range + divisor - 1) / divisor;
        // Scale so that byte 255 reaches the top of the range: maxpix × 255 / 256 ≥ range.
        int maxPix = (int)((range * 256 + 254) / 255);
        double slope = series.RescaleSlope * divisor;
        double intercept = series.RescaleIntercept + series.RescaleSlope * min;
        return new BundleScale(min, divisor, maxPix, slope, intercept);
    }

    /// <summary>The plain zip archive of the series.</summary>
    public static byte[] BuildArchive(CtSeries series, IProgress<string>? progress = null)
    {
        using var ms = ArchiveStream(series, progress);
        return ms.ToArray();
    }

    /// <summary>The plain zip archive of the series in a memory stream (its buffer from 0 to its length).</summary>
    public static MemoryStream ArchiveStream(CtSeries series, IProgress<string>? progress = null)
    {
        var scale = ScaleOf(series);
        int n = series.SliceCount, plane = series.Rows * series.Columns;
        progress?.Report(series.IsCt
            ? $"slice bundle: {n} {series.Modality} slices of {series.Columns}×{series.Rows}, {scale.StepHu:0.#} HU per step"
            : $"slice bundle: {n} {series.Modality} slices of {series.Columns}×{series.Rows}, {scale.StepHu:0.###} per step (rescaled value)");

        // Room for the pixel block, the compressed attribute list and the zip headers, so the stream never regrows.
        var ms = new MemoryStream((int)Math.Min(Array.MaxLength, (long)n * plane + (1L << 20) + 512L * n));
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var json = zip.CreateEntry(SliceBundleFormat.AttributeListEntry, CompressionLevel.Optimal);
            using (var s = json.Open()) WriteAttributes(s, series, scale);
            // The pixel block is stored as it is, so it goes in a few slices at a time.
            var img = zip.CreateEntry(SliceBundleFormat.PixelBlockEntry, CompressionLevel.NoCompression);
            using var s2 = img.Open();
            const int Batch = 16;
            var bytes = new byte[(long)Math.Min(Batch, n) * plane];
            for (int k0 = 0; k0 < n; k0 += Batch)
            {
                int count = Math.Min(Batch, n - k0);
                Parallel.For(0, count, b =>
                {
                    var src = series.Stored[k0 + b];
                    var dst = bytes.AsSpan(b * plane, plane);
                    for (int i = 0; i < plane; i++) dst[i] = scale.ToByte(src[i]);
                });
                s2.Write(bytes, 0, count * plane);
            }
        }
        return ms;
    }

    private static void WriteAttributes(Stream s, CtSeries series, BundleScale scale)
    {
        using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartArray();
        int center = (int)Math.Round(series.WindowCenter), width = Math.Max(1, (int)Math.Round(series.WindowWidth));
        for (int k = 0; k < series.SliceCount; k++)
        {
            w.WriteStartObject();
            Tag(w, "00080060", "CS", series.Modality);
            Tag(w, "00185100", "CS", series.PatientPosition);
            Tag(w, "00200013", "IS", k + 1);
            Tag(w, "00200032", "DS", series.Positions[k]);
            Tag(w, "00200037", "DS", [.. series.RowCosines, .. series.ColumnCosines]);
            Tag(w, "00280002", "US", 1);
            Tag(w, "00280010", "US", series.Rows);
            Tag(w, "00280011", "US", series.Columns);
            Tag(w, "00280030", "DS", series.PixelSpacing);
            Tag(w, "00280102", "US", series.HighBit);
            Tag(w, "00280106", "US", 0);
            Tag(w, "00280107", "US", scale.MaxPix);
            Tag(w, "00281050", "DS", center);
            Tag(w, "00281051", "DS", width);
            Tag(w, "00281052", "DS", Math.Round(scale.Intercept, 6));
            Tag(w, "00281053", "DS", Math.Round(scale.Slope, 6));
            w.WriteNumber("index", k);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Tag(Utf8JsonWriter w, string tag, string vr, params double[] values)
    {
        w.WriteStartObject(tag);
        w.WriteString("vr", vr);
        w.WriteStartArray("Value");
        foreach (double v in values)
        {
            if (v == Math.Floor(v) && Math.Abs(v) < 1e15) w.WriteNumberValue((long)v);
            else w.WriteNumberValue(v);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Tag(Utf8JsonWriter w, string tag, string vr, string value)
    {
        w.WriteStartObject(tag);
        w.WriteString("vr", vr);
        w.WriteStartArray("Value");
        w.WriteStringValue(value);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
