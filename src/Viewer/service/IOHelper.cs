using Vantorelle.CaseFormat;

namespace Vantorelle.Viewer.Service;

/// <summary>
/// Decryption of downloaded payloads (structure meshes, slice bundle, report): the viewer's entry
/// to <see cref="PayloadCipher"/>. Every payload is AES/ECB/PKCS#7 ciphertext; its key arrives beside
/// the file address as key text: Base64 of the UTF-8 bytes of Base64 of the raw 16-, 24- or 32-byte key.
/// </summary>
public static class IOHelper
{
    /// <summary>
    /// Decrypts the whole of <paramref name="data"/> with the key carried by the key text
    /// <paramref name="pKey"/>. Throws <see cref="FormatException"/> when either Base64 layer is
    /// malformed and <see cref="System.Security.Cryptography.CryptographicException"/> for a bad key
    /// length, a body that is empty or not a whole number of blocks, or inconsistent padding (wrong
    /// key, damaged body). Never returns a partial result. Neither the key text nor the key is ever
    /// logged or put into an exception message.
    /// </summary>
    public static byte[] RijndaelDecrypt(byte[] data, string pKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pKey);
        return PayloadCipher.Decrypt(data, pKey);
    }

    /// <summary>Base64-decodes the text and reads the bytes as UTF-8 (the outer key text layer).</summary>
    public static string Base64ToUTF8String(string base64) => PayloadCipher.Base64ToUtf8(base64);
}
