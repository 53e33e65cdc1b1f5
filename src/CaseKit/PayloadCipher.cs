using System.Security.Cryptography;
using System.Text;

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

    /// <summary>The raw key carried by a key text.</summary>
    public static byte[] FromKeyText(string keyText)
    {
        string inner = Encoding.UTF8.GetString(Convert.FromBase64String(keyText));
        return Convert.FromBase64String(inner);
    }

    public static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(ReadOnlySpan<byte> cipher, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    /// <summary>Length of the ciphertext for a plaintext of the given length (always at least one padding byte).</summary>
    public static long CipherLength(long plainLength) => (plainLength / 16 + 1) * 16;
}
