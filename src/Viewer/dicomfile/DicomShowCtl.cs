using System.Globalization;
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// A window that shows one DICOM file through <see cref="DICOMImage"/>: the picture fitted to the
/// window (first row at the top, pixel spacing respected), the file, orientation label and slice
/// position above it, the window below it. Dragging with the left button changes the window
/// (left/right: width, up/down: centre) and the wheel moves the centre.
/// </summary>
public sealed class DicomShowCtl : MonoBehaviour
{
    public const string PictureName = "DicomPicture";

    public DICOMImage image = new();
    public string path = "";
    public RawImage? picture;
    public Text? title;
    public Text? status;

    /// <summary>The orientation label ("Transverse", …) once loaded; empty without plane attributes.</summary>
    public string orientation = "";
    /// <summary>"Transverse 35" or "Transverse (35.2)" for an oblique plane; empty without plane attributes.</summary>
    public string slicePosition = "";

    private DicomAxis? _axis;
    private bool _shown;
    private bool _dragging;
    private Vector2 _last;
    private int _step = 1;

    public bool Shown => _shown;

    protected override void Start() => StartCoroutine(image.Start(path));

    protected override void Update()
    {
        if (!image.loaded)
            return;
        if (!_shown)
            Show();
        if (image.dicomimg is null)
            return;
        Fit();
        HandleInput();
    }

    private void Show()
    {
        _shown = true;
        if (picture is not null)
        {
            picture.texture = image.dicomimg;
            // The texture's bottom row is the file's first row; the window shows it at the top.
            picture.rectTransform.localScale = new Vector3(1, -1, 1);
        }
        image.CheckAxis();
        _axis = DicomAxis.From(image.reader, out _);
        orientation = _axis?.Label ?? "";
        slicePosition = _axis?.SlicePosition() ?? "";
        _step = Math.Max(1, image.windowWith / 256);
        if (title is not null)
        {
            string where = _axis is not { } a
                ? "orientation unknown (no image plane attributes)"
                : $"{a.Label}{(a.Oblique ? " (oblique)" : "")}   ·   slice at {"xyz"[a.Axis]} = {a.Centre[a.Axis].ToString("0.##", CultureInfo.InvariantCulture)} mm";
            string instance = image.reader.tags.ContainsKey("0020,0013") ? $"   ·   image {image.numindex}" : "";
            title.text = $"{Path.GetFileName(path)}   ·   {where}{instance}";
        }
        UpdateStatus();
    }

    private void Fit()
    {
        if (picture is null || image.dicomimg is null)
            return;
        float sw = Screen.width, sh = Screen.height - 2 * Band;
        float pw = image.dicomimg.width, ph = image.dicomimg.height;
        // Pixel Spacing is row spacing, column spacing: a column step is the horizontal size of a pixel.
        if (_axis is { } a && a.Spacing[0] > 0 && a.Spacing[1] > 0)
            ph *= a.Spacing[0] / a.Spacing[1];
        float scale = Math.Max(0.01f, Math.Min(sw / pw, sh / ph));
        picture.rectTransform.sizeDelta = new Vector2(pw * scale, ph * scale);
    }

    private void HandleInput()
    {
        Vector2 mouse = new(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            _dragging = true;
            _last = mouse;
        }
        if (!Input.GetMouseButton(0))
            _dragging = false;
        int center = image.windowCenter, width = image.windowWith;
        if (_dragging && mouse != _last)
        {
            Vector2 d = mouse - _last;
            _last = mouse;
            width = Math.Max(1, width + (int)MathF.Round(d.X) * _step);
            center -= (int)MathF.Round(d.Y) * _step; // dragging up brightens
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0)
            center -= (int)MathF.Round(wheel * Math.Max(1, width / 20));
        if (center != image.windowCenter || width != image.windowWith)
        {
            image.ChangeCenterwidth(center, width);
            UpdateStatus();
        }
    }

    private void UpdateStatus()
    {
        if (status is null)
            return;
        status.text = image.error is { } e
            ? e
            : $"Window centre {image.windowCenter}   width {image.windowWith}      drag: left/right width, up/down centre   ·   wheel: centre";
    }

    internal const float Band = 44f;
}
