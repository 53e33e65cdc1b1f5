using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// One DICOM picture from the packaged files: a load routine, the converted texture (created
/// once, reused by later conversions), the rescaled sample values, and queries for an image
/// control, the colour of one pixel, the orientation label and the slice position.
/// </summary>
public sealed class DICOMImage
{
    /// <summary>The converted picture; created at the first conversion and reused after it.</summary>
    public Texture2D? dicomimg;
    /// <summary>Rescaled sample values [column, row]; written only while a rescale is in force.</summary>
    public short[,]? pixValueList;
    /// <summary>The two Pixel Spacing (0028,0030) values in file order.</summary>
    public float[] pixel_space = new float[2];
    /// <summary>Image Position (Patient) (0020,0032).</summary>
    public double[] top_left_corner = new double[3];
    /// <summary>Patient position of the picture's centre.</summary>
    public double[] mid_frame = new double[3];

    /// <summary>The reader and its state (tags, attributes, window); it also reads Instance Number.</summary>
    public readonly DicomReader reader = new() { readInstanceNumber = true };

    /// <summary>Why the last load drew nothing (a missing marker or an undrawable file), or null.</summary>
    public string? error;

    /// <summary>Whether the load routine has ended.</summary>
    public bool loaded;

    public DICOMImage()
    {
        reader.Draw = (_, _) => Convert();
        reader.Log = message =>
        {
            Debug.Log(message);
            if (message == DicomReader.NoMarkerMessage)
                error = message;
        };
    }

    public string fileName => reader.fileName;
    public Dictionary<string, string> tags => reader.tags;
    public int numindex => reader.numindex;
    public int windowCenter => reader.windowCenter;
    public int windowWith => reader.windowWith;

    /// <summary>
    /// The load routine: reads the packaged file (off the main thread, resumed when it is read),
    /// copies it into both streams and reads and draws it. The orientation is left to <see cref="CheckAxis"/>.
    /// </summary>
    public IEnumerator Start(string name)
    {
        loaded = false;
        error = null;
        string address = DicomAssets.Address(name);
        Debug.Log("DICOM file: reading " + address);
        var read = Task.Run(() => DicomAssets.Read(address));
        yield return new WaitUntil(() => read.IsCompleted);
        reader.Load(address, read.IsCompletedSuccessfully ? read.Result : []);
        try
        {
            reader.readAndShow();
        }
        catch (DicomFormatException e)
        {
            Debug.LogWarning(e.Message);
            error = e.Message;
        }
        loaded = true;
    }

    /// <summary>Gives the image control a sprite of the whole texture, pivot at its centre.</summary>
    public void GetImage(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (dicomimg is null)
            return;
        image.sprite = Sprite.Create(dicomimg, new Vector4(0, 0, dicomimg.width, dicomimg.height), new Vector2(0.5f, 0.5f));
    }

    public Texture2D? GetDicomImage() => dicomimg;

    /// <summary>Absolute window change; the picture is converted again into the same texture.</summary>
    public int ChangeCenterwidth(int center, int width)
    {
        reader.windowWith = width;
        reader.windowCenter = center;
        if (dicomimg is not null && reader.CanDraw(out _))
            Convert();
        return 0;
    }

    /// <summary>Stores the window without redrawing.</summary>
    public int ChangeWadnC(int center, int width)
    {
        reader.windowCenter = center;
        reader.windowWith = width;
        return 0;
    }

    /// <summary>
    /// The colour of pixel (x, y), packed red, green, blue, alpha from the lowest byte up:
    /// monochrome under the window from the rescaled values, RGB from the texture, white otherwise.
    /// </summary>
    public uint GetColor32(int width, int height)
    {
        int x = width, y = height;
        if (reader.colors == 1 && (reader.windowWith != 0 || reader.windowCenter != 0))
        {
            short v = pixValueList is not null && (uint)x < (uint)pixValueList.GetLength(0) && (uint)y < (uint)pixValueList.GetLength(1)
                ? pixValueList[x, y]
                : (short)0;
            float w = reader.windowWith, c = reader.windowCenter;
            float g = 255f / w * (w * 0.5f - c + v);
            if (g < 0)
                return 0xFF000000;
            if (g > 255)
                return 0xFFFFFFFF;
            uint n = float.IsNaN(g) ? 0 : (uint)g;
            return n * 0x10101 + 0xFF000000;
        }
        if (reader.colors == 3 && dicomimg is not null)
        {
            Color c = dicomimg.GetPixel(x, y);
            static uint Channel(float f) => (uint)Math.Round(Math.Clamp(f, 0f, 1f) * 255f, MidpointRounding.ToEven);
            return Channel(c.r) | (Channel(c.g) << 8) | (Channel(c.b) << 16) | (Channel(c.a) << 24);
        }
        return 0xFFFFFFFF;
    }

    /// <summary>"Sagittal", "Coronal" or "Transverse"; also fills the spacing, position and centre. Empty when the plane attributes are missing.</summary>
    public string CheckAxis()
    {
        if (DicomAxis.From(reader, out _) is not { } axis)
            return "";
        pixel_space = axis.Spacing;
        top_left_corner = axis.Position;
        mid_frame = axis.Centre;
        return axis.Label;
    }

    /// <summary>The third value of Image Position (Patient); NaN when it is missing or not a number.</summary>
    public float GetPixSpaceZ()
    {
        if (!reader.tags.TryGetValue("0020,0032", out string? entry))
            return float.NaN;
        string[] parts = DicomReader.ValueText(entry).Split('\\');
        return parts.Length > 2 && float.TryParse(parts[2].Trim(' ', '\0'), NumberStyles.Float, CultureInfo.InvariantCulture, out float z)
            ? z
            : float.NaN;
    }

    /// <summary>Does nothing: the record does not write files.</summary>
    public void saveAs(string filename)
    {
    }

    private void Convert()
    {
        if (reader.colors == 1 && pixValueList is null)
            pixValueList = new short[Math.Max(1, reader.cols), Math.Max(1, reader.rows)];
        byte[] rgba = reader.ConvertPicture(pixValueList);
        if (dicomimg is null)
            dicomimg = new Texture2D(reader.cols, reader.rows) { name = "dicomimg" };
        else if (dicomimg.width != reader.cols || dicomimg.height != reader.rows)
            dicomimg.Reinitialize(reader.cols, reader.rows);
        DicomAssets.Fill(dicomimg, rgba);
    }
}
