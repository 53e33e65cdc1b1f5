using System.Security.Cryptography;
using System.Text;
using Vantorelle.Viewer.Service;

namespace Vantorelle.CaseKit;

/// <summary>
/// Encrypts case payloads the way the viewer decrypts them: AES in ECB mode with PKCS#7 padding,
/// under a raw key that travels beside the file as two layers of Base64 (the key text).
/// </summary>
public static class PayloadCipher
{
    /// <summary>Key length used for new payload keys (AES-256).</summary>
    public const int DefaultKeyBytes = 32;

    /// <summary>A fresh random key of 16, 24 or 32 bytes.</summary>
    public static byte[] NewKey(int length = DefaultKeyBytes)
    {
        if (length is not (16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(length), "an AES key has 16, 24 or 32 bytes");
        return RandomNumberGenerator.GetBytes(length);
    }

    /// <summary>The key text of a raw key: Base64 of the UTF-8 bytes of the key's Base64.</summary>
    public static string ToKeyText(byte[] key)
    {
        string inner = Convert.ToBase64String(key);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(inner));
    }

    /// <summary>AES-ECB-PKCS#7 ciphertext of <paramref name="plain"/>; the viewer decrypts it with the key's key text.</summary>
    public static byte[] Encrypt(byte[] plain, byte[] key) => AESHelper.AESEncrypt(plain, key);

    /// <summary>Length of the ciphertext for a plaintext of the given length (always at least one padding byte).</summary>
    public static long CipherLength(long plainLength) => (plainLength / 16 + 1) * 16;
}
