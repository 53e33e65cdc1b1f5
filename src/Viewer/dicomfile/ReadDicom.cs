using System.Globalization;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// Scene component that, at start-up, reads the packaged DICOM file "test.dcm", draws it into a
/// raw-image element and writes its progress into an on-screen text; it also logs the slice's
/// position and orientation. Every conversion makes a new texture (the old one is released).
/// </summary>
public sealed class ReadDicom : MonoBehaviour
{
    /// <summary>The packaged file read at start-up.</summary>
    public const string TestFile = "test.dcm";

    /// <summary>Shows the converted picture (set in the scene).</summary>
    public RawImage? testimg;
    /// <summary>On-screen progress log; lines are appended (set in the scene).</summary>
    public Text? detext;
    /// <summary>The converted picture, replaced at every conversion.</summary>
    public Texture2D? dicomimg;

    /// <summary>Name of the packaged file to read; "test.dcm" unless the scene says otherwise.</summary>
    public string assetName = TestFile;

    /// <summary>The reader and its state (tags, attributes, window).</summary>
    public readonly DicomReader reader = new();

    protected override void Awake()
    {
    }

    protected override void Start()
    {
        reader.fileName = DicomAssets.Address(assetName);
        Append(reader.fileName);
        // The start-up step waits for the file (a packaged file is at hand).
        reader.Load(reader.fileName, DicomAssets.Read(reader.fileName));
        reader.Log = message =>
        {
            Debug.Log(message);
            if (message == DicomReader.NoMarkerMessage)
                Append(message);
        };
        reader.Progress = Append;
        reader.Draw = (_, _) => Convert();
        try
        {
            if (!reader.readAndShow())
                return;
        }
        catch (DicomFormatException e)
        {
            Debug.LogWarning(e.Message);
            Append(e.Message);
            return;
        }
        CheckAxis();
    }

    protected override void Update()
    {
    }

    /// <summary>Relative window change: width and centre are moved by the given amounts, then the picture is redrawn.</summary>
    public void ChangeCenterwidth(int center, int width)
    {
        reader.windowWith += width;
        reader.windowCenter += center;
        if (reader.hasPixelData && reader.CanDraw(out _))
            Convert();
    }

    /// <summary>Logs the slice's top-left position, its centre and its orientation with the centre's coordinate on that axis.</summary>
    public void CheckAxis()
    {
        if (DicomAxis.From(reader, out string why) is not { } axis)
        {
            Debug.Log($"DICOM file {reader.fileName}: no orientation: {why}");
            return;
        }
        Debug.Log("DICOM file image position (mm): " + string.Join(" ", axis.Position.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        Debug.Log("DICOM file image centre (mm): " + string.Join(" ", axis.Centre.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        Debug.Log("DICOM file slice position: " + axis.SlicePosition());
    }

    /// <summary>Does nothing: the component does not write files.</summary>
    public void saveAs(string filename)
    {
    }

    private void Convert()
    {
        byte[] rgba = reader.ConvertPicture();
        // The previous texture is dropped; its GPU copy is freed with it.
        dicomimg = new Texture2D(reader.cols, reader.rows) { name = "dicomimg" };
        DicomAssets.Fill(dicomimg, rgba);
        if (testimg is not null)
            testimg.texture = dicomimg;
        Append("convertTo8");
    }

    private void Append(string line)
    {
        if (detext is not null)
            detext.text += line + "\n";
    }
}
