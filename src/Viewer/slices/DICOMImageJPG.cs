using System.Globalization;
using System.Text.Json;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// One slice of the case's series as carried by the slice bundle: its DICOM attributes and its
/// 8-bit samples (element [i, j] = byte i × cols + j, i counting rows; a part of the bundle's pixel
/// block, shared by all slices, not a copy), plus the grey mapping that turns the samples into a
/// picture under a window.
/// </summary>
public sealed class DICOMImageJPG
{
    public int rows;
    public int cols;
    public int colors;
    public int hibit;
    public int minpix;
    public int maxpix = 4095;
    public float rescaleSlop = 1f;
    public float rescaleinter;
    public int windowWith;
    public int windowCenter;
    public float[] pixel_space = new float[2];
    public double[] top_left_corner = new double[3];
    /// <summary>Row 0: row direction cosines; row 1: column direction cosines; row 2: the slice normal.</summary>
    public double[,] frame_vec = new double[3, 3];
    public SliceSamples pixValueList = SliceSamples.Empty;
    public int byteindex;
    public string HeadF = "";
    /// <summary>Modality (0008,0060) when the bundle carries it, else "".</summary>
    public string Modality = "";

    /// <summary>Fills the record from one slice object of the attribute list. Throws on a value that does not parse.</summary>
    public bool GetJPGtag(JsonElement slice)
    {
        HeadF = Text(slice, "00185100", 0) ?? "";
        Modality = Optional(slice, "00080060") ?? "";
        rows = Int(slice, "00280010") ?? 0;
        cols = Int(slice, "00280011") ?? 0;
        minpix = Int(slice, "00280106") ?? 0;
        maxpix = Int(slice, "00280107") ?? 4095;
        colors = Int(slice, "00280002") ?? 0;
        hibit = Int(slice, "00280102") ?? 0;
        if (slice.TryGetProperty("00281052", out _))
        {
            rescaleinter = FiniteFloat(slice, "00281052", 0);
            rescaleSlop = FiniteFloat(slice, "00281053", 0);
        }
        if (windowWith == 0 && windowCenter == 0)
        {
            windowWith = Int(slice, "00281051") ?? 1500;
            windowCenter = Int(slice, "00281050") ?? 100;
        }
        if (slice.TryGetProperty("00280030", out _))
        {
            pixel_space[0] = FiniteFloat(slice, "00280030", 0);
            pixel_space[1] = FiniteFloat(slice, "00280030", 1);
        }
        if (slice.TryGetProperty("00200032", out _))
            for (int k = 0; k < 3; k++) top_left_corner[k] = Finite(slice, "00200032", k);
        if (slice.TryGetProperty("00200037", out _))
            for (int k = 0; k < 6; k++) frame_vec[k / 3, k % 3] = Finite(slice, "00200037", k);
        if (slice.TryGetProperty("index", out var index))
            byteindex = int.Parse(ValueText(index), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Rows, columns and index of a slice object, parsed as <see cref="GetJPGtag"/> parses them.</summary>
    internal static (int Rows, int Cols, int Index) ReadSize(JsonElement slice) =>
        (Int(slice, "00280010") ?? 0, Int(slice, "00280011") ?? 0,
         slice.TryGetProperty("index", out var index) ? int.Parse(ValueText(index), NumberStyles.Integer, CultureInfo.InvariantCulture) : 0);

    /// <summary>Takes this slice's samples as its part of the pixel block (shared, not copied). Throws when the block is too short.</summary>
    public bool CreateJPG(PixelBlock block)
    {
        long size = (long)rows * cols;
        if (rows < 0 || cols < 0) throw new InvalidDataException($"Slice size {rows} x {cols} is invalid");
        long start = size * byteindex;
        if (byteindex < 0 || start + size > block.Length)
            throw new InvalidDataException($"The pixel block holds {block.Length} bytes; slice {byteindex} needs bytes {start} to {start + size}");
        if (size > int.MaxValue) throw new InvalidDataException($"Slice size {rows} x {cols} is too large");
        pixValueList = new SliceSamples(block, start, (int)size);
        return true;
    }

    /// <inheritdoc cref="CreateJPG(PixelBlock)"/>
    public bool CreateJPG(byte[] block) => CreateJPG(PixelBlock.Of(block));

    /// <summary>Recomputes the slice normal and classifies the plane; ties fall to "Transverse".</summary>
    public string CheckAxis()
    {
        double r0 = frame_vec[0, 0], r1 = frame_vec[0, 1], r2 = frame_vec[0, 2];
        double c0 = frame_vec[1, 0], c1 = frame_vec[1, 1], c2 = frame_vec[1, 2];
        double n0 = r1 * c2 - r2 * c1, n1 = r2 * c0 - r0 * c2, n2 = r0 * c1 - r1 * c0;
        frame_vec[2, 0] = n0;
        frame_vec[2, 1] = n1;
        frame_vec[2, 2] = n2;
        double a0 = Math.Abs(n0), a1 = Math.Abs(n1), a2 = Math.Abs(n2);
        if (a0 > a1 && a0 > a2) return "Sagittal";
        if (a1 > a0 && a1 > a2) return "Coronal";
        return "Transverse";
    }

    public float GetPixSpaceZ() => (float)top_left_corner[2];

    /// <summary>
    /// Draws the record into <paramref name="texture"/> (which must be rows wide and cols high)
    /// and gives the image control a picture of the whole texture, pivot at its centre.
    /// </summary>
    public void GetImage(Action<Sprite>? setPicture, Texture2D texture)
    {
        convertTo82(colors, false, false, hibit, 8, rescaleSlop, rescaleinter, windowCenter, windowWith, rows, cols, texture);
        setPicture?.Invoke(Sprite.Create(texture, new System.Numerics.Vector4(0, 0, texture.width, texture.height), new System.Numerics.Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Grey mapping of all width × height elements into the texture: pixel (x = i, y = j), y from
    /// the bottom row. Only grey records (colors 1) are drawn; the texture is applied either way.
    /// Slope, intercept and the value range come from the record itself.
    /// </summary>
    public void convertTo82(int colors, bool littleEdition, bool signed, int nHighBit, int dataLen,
        float rescaleSlope, float rescaleIntercept, float windowCenter, float windowWidth, int width, int height, Texture2D texture)
    {
        _ = littleEdition; _ = signed; _ = dataLen; _ = rescaleSlope; _ = rescaleIntercept;
        if (colors == 1)
        {
            if (texture.width != width || texture.height != height)
                throw new ArgumentException($"The slice texture must be {width} x {height}, not {texture.width} x {texture.height}");
            var px = texture.Pixels;
            if (windowWidth == 0 && windowCenter == 0)
            {
                StretchInto(px, width, height, nHighBit);
            }
            else
            {
                var samples = pixValueList.Span;
                for (int i = 0; i < width; i++)
                    for (int j = 0; j < height; j++)
                    {
                        byte g = WindowLevel(StoredValue(samples[i * cols + j]), windowWidth, windowCenter);
                        px[j * width + i] = new Color32(g, g, g, 255);
                    }
            }
        }
        texture.Apply();
    }

    /// <summary>The grey mapping of element [i, j] under the record's own window, opaque.</summary>
    public Color32 GetColor32(int i, int j)
    {
        if (colors == 3) return new Color32(0, 0, 0, 255);
        if (colors != 1) return new Color32(255, 255, 255, 255);
        int v = StoredValue(pixValueList[i * cols + j]);
        byte g;
        if (windowWith == 0 && windowCenter == 0)
        {
            // Without a window, stretch the full stored range of the series' scale.
            float lo = minpix, hi = maxpix;
            g = hi > lo ? (byte)Math.Clamp((int)((v - lo) * 255f / (hi - lo)), 0, 255) : (byte)0;
        }
        else g = WindowLevel(v, windowWith, windowCenter);
        return new Color32(g, g, g, 255);
    }

    public bool ChangeCenterwidth(int center, int width)
    {
        windowCenter = center;
        windowWith = width;
        return false;
    }

    public bool ChangeWadnC(int center, int width) => ChangeCenterwidth(center, width);

    /// <summary>Sample byte → stored value (range scaled, minpix not added back), then rescaled; 16-bit signed.</summary>
    internal int StoredValue(byte b)
    {
        int s = (maxpix - minpix) * b;
        short v = unchecked((short)(int)(s * 0.00390625f));
        if (rescaleSlop != 1f || rescaleinter != 0f)
            v = unchecked((short)(int)(rescaleSlop * v + rescaleinter));
        return v;
    }

    /// <summary>Window/level of one value to a grey byte.</summary>
    internal static byte WindowLevel(int v, float w, float c)
    {
        if (w == 0f)
        {
            // A zero width is a threshold at the centre (the ramp would divide by zero).
            return v >= c ? (byte)255 : (byte)0;
        }
        float e = (255f / w) * ((0.5f * w - c) + v);
        if (!(e > 0f)) return 0;
        if (e > 255f) return 255;
        return (byte)MathF.Floor(e);
    }

    private void StretchInto(Color32[] px, int width, int height, int nHighBit)
    {
        // Linear stretch of the stored values onto 0..255; the running minimum starts at the
        // largest value the high bit allows.
        int min = nHighBit >= 0 && nHighBit < 30 ? (1 << (nHighBit + 1)) - 1 : int.MaxValue;
        int max = int.MinValue;
        var samples = pixValueList.Span;
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                int v = StoredValue(samples[i * cols + j]);
                if (v < min) min = v;
                if (v > max) max = v;
            }
        float range = max > min ? max - min : 1f;
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                int v = StoredValue(samples[i * cols + j]);
                byte g = (byte)Math.Clamp((int)((v - min) * 255f / range), 0, 255);
                px[j * width + i] = new Color32(g, g, g, 255);
            }
    }

    // ---- attribute-list access ----

    private static string ValueText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number => e.GetRawText(),
        _ => throw new InvalidDataException($"Expected a number or text, found {e.ValueKind}"),
    };

    /// <summary>Value[k] of a tag as text; null when the tag is absent; throws when its Value array or element is missing.</summary>
    /// <summary>Value[0] of an attribute the slice may carry for information only; none when it is absent or malformed.</summary>
    private static string? Optional(JsonElement slice, string tag) =>
        slice.TryGetProperty(tag, out var attr) && attr.ValueKind == JsonValueKind.Object && attr.TryGetProperty("Value", out var value)
        && value.ValueKind == JsonValueKind.Array && value.GetArrayLength() > 0 && value[0].ValueKind == JsonValueKind.String
            ? value[0].GetString() : null;

    private static string? Text(JsonElement slice, string tag, int k) =>
        slice.TryGetProperty(tag, out _) ? Required(slice, tag, k) : null;

    private static string Required(JsonElement slice, string tag, int k)
    {
        if (!slice.TryGetProperty(tag, out var attr)) throw new InvalidDataException($"Attribute {tag} is missing");
        if (attr.ValueKind != JsonValueKind.Object || !attr.TryGetProperty("Value", out var value) || value.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"Attribute {tag} has no Value array");
        if (k >= value.GetArrayLength()) throw new InvalidDataException($"Attribute {tag} has no value {k}");
        return ValueText(value[k]);
    }

    private static int? Int(JsonElement slice, string tag)
    {
        var t = Text(slice, tag, 0);
        return t is null ? null : int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>Value[k] of a tag as a finite number; "NaN", "Infinity" or a value beyond the number type's range is refused as damaged.</summary>
    private static double Finite(JsonElement slice, string tag, int k)
    {
        var t = Required(slice, tag, k);
        double v = double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsFinite(v) ? v : throw NotFinite(tag, k, t);
    }

    /// <inheritdoc cref="Finite"/>
    private static float FiniteFloat(JsonElement slice, string tag, int k)
    {
        var t = Required(slice, tag, k);
        float v = float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(v) ? v : throw NotFinite(tag, k, t);
    }

    private static InvalidDataException NotFinite(string tag, int k, string text) =>
        new($"Attribute {tag} value {k} is not a finite number ('{text}')");
}
