using System.Security.Cryptography;
using System.Text;

namespace Vantorelle.Viewer.Service;

/// <summary>
/// Decryption of downloaded payloads (structure meshes, slice bundle, report). Every payload is
/// AES/ECB/PKCS#7 ciphertext; its key arrives beside the file address as key text: Base64 of the
/// UTF-8 bytes of Base64 of the raw 16-, 24- or 32-byte key.
/// </summary>
public static class IOHelper
{
    private const int BlockSize = 16;

    /// <summary>
    /// Decrypts the whole of <paramref name="data"/> with the key carried by the key text
    /// <paramref name="pKey"/>. Throws <see cref="FormatException"/> when either Base64 layer is
    /// malformed and <see cref="CryptographicException"/> for a bad key length, a body that is empty
    /// or not a whole number of blocks, or inconsistent padding (wrong key, damaged body). Never
    /// returns a partial result. Neither the key text nor the key is ever logged or put into an
    /// exception message.
    /// </summary>
    public static byte[] RijndaelDecrypt(byte[] data, string pKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pKey);
        byte[] key = KeyFromKeyText(pKey);
        try
        {
            return DecryptEcb(data, key);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>Base64-decodes the text and reads the bytes as UTF-8 (the outer key text layer).</summary>
    public static string Base64ToUTF8String(string base64) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    /// <summary>Raw key bytes from the two-layer key text.</summary>
    internal static byte[] KeyFromKeyText(string keyText)
    {
        string inner = Base64ToUTF8String(keyText);
        return Convert.FromBase64String(inner);
    }

    /// <summary>
    /// AES/ECB decryption with PKCS#7 padding into a result array of exactly the plaintext's size.
    /// ECB blocks are independent, so the last block is decrypted (and its padding checked) first;
    /// that fixes the plaintext length, and all other blocks are then decrypted straight into the
    /// result. The cipher runs once over the data and nothing else is copied.
    /// </summary>
    internal static byte[] DecryptEcb(ReadOnlySpan<byte> data, byte[] key)
    {
        using Aes aes = CreateAes(key);
        if (data.Length == 0 || data.Length % BlockSize != 0)
            throw new CryptographicException(
                $"The encrypted body is {data.Length} bytes long; it must be a non-empty multiple of {BlockSize} bytes.");

        int headLength = data.Length - BlockSize;
        Span<byte> tail = stackalloc byte[BlockSize];
        // Throws CryptographicException when the padding is inconsistent.
        int tailLength = aes.DecryptEcb(data[headLength..], tail, PaddingMode.PKCS7);

        byte[] plain = GC.AllocateUninitializedArray<byte>(headLength + tailLength);
        if (headLength > 0)
        {
            int written = aes.DecryptEcb(data[..headLength], plain.AsSpan(0, headLength), PaddingMode.None);
            if (written != headLength)
                throw new CryptographicException("The cipher returned an unexpected length.");
        }
        tail[..tailLength].CopyTo(plain.AsSpan(headLength));
        CryptographicOperations.ZeroMemory(tail);
        return plain;
    }

    /// <summary>AES/ECB/PKCS#7 encryption (the inverse of <see cref="DecryptEcb"/>).</summary>
    internal static byte[] EncryptEcb(ReadOnlySpan<byte> data, byte[] key)
    {
        using Aes aes = CreateAes(key);
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    private static Aes CreateAes(byte[] key)
    {
        if (key.Length is not (16 or 24 or 32))
            throw new CryptographicException(
                $"The key is {key.Length} bytes long; AES needs a key of 16, 24 or 32 bytes.");
        Aes aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
