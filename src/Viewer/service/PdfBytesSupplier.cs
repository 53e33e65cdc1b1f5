using Vantorelle.Engine;

namespace Vantorelle.Viewer.Service;

/// <summary>Holds the decrypted report document for the report viewer, as its own copy of the bytes.</summary>
public class PdfBytesSupplier : MonoBehaviour
{
    private byte[]? _bytes;

    /// <summary>Number of documents handed over so far.</summary>
    public int Received { get; private set; }

    public void SetBytes(byte[] bytes)
    {
        var copy = new byte[bytes.Length];
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        _bytes = copy;
        Received++;
    }

    /// <summary>The document the viewer asks for; null until one was received.</summary>
    public byte[]? GetBytes() => _bytes;
}
