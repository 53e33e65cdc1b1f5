using System.Globalization;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// Where a DICOM picture lies in the patient: Pixel Spacing (0028,0030), Image Position (Patient)
/// (0020,0032), the row and column cosines of Image Orientation (Patient) (0020,0037), the plane's
/// normal, the patient position of the picture's centre and its anatomical label.
/// </summary>
public sealed class DicomAxis
{
    public required float[] Spacing { get; init; }
    public required double[] Position { get; init; }
    public required double[] Row { get; init; }
    public required double[] Column { get; init; }
    public required double[] Normal { get; init; }
    public required double[] Centre { get; init; }
    /// <summary>"Sagittal", "Coronal" or "Transverse".</summary>
    public required string Label { get; init; }
    /// <summary>The axis of the label: 0 = x (sagittal), 1 = y (coronal), 2 = z (transverse).</summary>
    public required int Axis { get; init; }

    /// <summary>Whether the plane is tilted away from its label's axis (|normal component| below 0.99).</summary>
    public bool Oblique => Math.Abs(Normal[Axis]) < 0.99;

    /// <summary>
    /// The picture's geometry from the reader's table, or null (with <paramref name="why"/>) when
    /// one of the three attributes is missing or does not hold numbers.
    /// </summary>
    public static DicomAxis? From(DicomReader reader, out string why)
    {
        why = "";
        float[]? s = Numbers(reader, "0028,0030", 2, "Pixel Spacing", ref why)?.Select(v => (float)v).ToArray();
        double[]? p = Numbers(reader, "0020,0032", 3, "Image Position (Patient)", ref why);
        double[]? o = Numbers(reader, "0020,0037", 6, "Image Orientation (Patient)", ref why);
        if (s is null || p is null || o is null)
            return null;
        double[] r = [o[0], o[1], o[2]];
        double[] c = [o[3], o[4], o[5]];
        double[] n = [r[1] * c[2] - r[2] * c[1], r[2] * c[0] - r[0] * c[2], r[0] * c[1] - r[1] * c[0]];
        // Spacing products in single precision, the halvings by integer division.
        float alongRow = s[1] * (reader.cols / 2);
        float alongColumn = s[0] * (reader.rows / 2);
        double[] m = new double[3];
        for (int k = 0; k < 3; k++)
            m[k] = p[k] + r[k] * alongRow + c[k] * alongColumn;
        double a0 = Math.Abs(n[0]), a1 = Math.Abs(n[1]), a2 = Math.Abs(n[2]);
        (string label, int axis) = a0 > a1 && a0 > a2 ? ("Sagittal", 0) : a1 > a0 && a1 > a2 ? ("Coronal", 1) : ("Transverse", 2);
        return new DicomAxis { Spacing = s, Position = p, Row = r, Column = c, Normal = n, Centre = m, Label = label, Axis = axis };
    }

    /// <summary>"Sagittal 12.5", or "Transverse (40.25)" for an oblique plane: the label and the centre's coordinate on its axis.</summary>
    public string SlicePosition()
    {
        string t = Centre[Axis].ToString(CultureInfo.InvariantCulture);
        return Oblique ? $"{Label} ({t})" : $"{Label} {t}";
    }

    private static double[]? Numbers(DicomReader reader, string tag, int count, string name, ref string why)
    {
        string? problem = null;
        double[]? values = null;
        if (!reader.tags.TryGetValue(tag, out string? entry))
        {
            problem = $"{name} ({tag}) is missing";
        }
        else
        {
            string[] parts = DicomReader.ValueText(entry).Split('\\');
            values = new double[count];
            for (int i = 0; i < count && problem is null; i++)
            {
                if (i >= parts.Length || !double.TryParse(parts[i].Trim(' ', '\0'), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                    problem = $"{name} ({tag}) does not hold {count} numbers";
            }
        }
        if (problem is null)
            return values;
        why = why.Length == 0 ? problem : why + "; " + problem;
        return null;
    }
}

/// <summary>The packaged DICOM files of the display components: the folder "DicomImage" beside the program.</summary>
public static class DicomAssets
{
    public const string Folder = "DicomImage";

    /// <summary>The address of a packaged file; a rooted path is taken as it is.</summary>
    public static string Address(string name) =>
        Path.IsPathRooted(name) ? name : Path.Combine(AppContext.BaseDirectory, Folder, name);

    /// <summary>The file's bytes, or an empty array when it cannot be read (logged), so that the marker check reports it.</summary>
    public static byte[] Read(string address)
    {
        try
        {
            return File.ReadAllBytes(address);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"DICOM file {address} cannot be read: {e.Message}");
            return [];
        }
    }

    /// <summary>Copies an RGBA buffer (row 0 = the file's first row) into a texture of the same size, row 0 at its bottom.</summary>
    public static void Fill(Texture2D texture, byte[] rgba)
    {
        Color32[] pixels = texture.Pixels;
        int n = Math.Min(pixels.Length, rgba.Length / 4);
        for (int i = 0; i < n; i++)
            pixels[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        texture.Apply();
    }
}
