namespace Vantorelle.Viewer.DicomFile;

/// <summary>A DICOM file that cannot be read or drawn, with a message that says why.</summary>
public sealed class DicomFormatException : Exception
{
    public DicomFormatException(string message) : base(message)
    {
    }
}
