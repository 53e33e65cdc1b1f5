using System.Security.Cryptography;
using System.Text;

namespace Vantorelle.CaseFormat;

/// <summary>
/// The payload cipher. Every payload (structure mesh, slice bundle, report) is AES/ECB/PKCS#7
/// ciphertext; its key travels beside the file address as key text: Base64 of the UTF-8 bytes of
/// Base64 of the raw 16-, 24- or 32-byte key. Neither a key text nor a key is ever logged or put
/// into an exception message.
/// </summary>
public static class PayloadCipher
{
    public const int BlockSize = 16;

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
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToBase64String(key)));
    }

    /// <summary>Base64-decodes the text and reads the bytes as UTF-8 (the outer key text layer).</summary>
    public static string Base64ToUtf8(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    /// <summary>Raw key bytes from the two-layer key text; <see cref="FormatException"/> when a layer is not Base64.</summary>
    public static byte[] KeyFromKeyText(string keyText) => Convert.FromBase64String(Base64ToUtf8(keyText));

    /// <summary>
    /// Decrypts the whole of <paramref name="data"/> with the key carried by <paramref name="keyText"/>.
    /// Throws <see cref="FormatException"/> when either Base64 layer is malformed and
    /// <see cref="CryptographicException"/> for a bad key length, a body that is empty or not a whole
    /// number of blocks, or inconsistent padding (wrong key, damaged body). Never returns a partial result.
    /// </summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> data, string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        byte[] key = KeyFromKeyText(keyText);
        try
        {
            return DecryptEcb(data, key);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>Encrypts with a two-layer key text (the inverse of <see cref="Decrypt"/>).</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> data, string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        byte[] key = KeyFromKeyText(keyText);
        try
        {
            return EncryptEcb(data, key);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>AES-ECB-PKCS#7 ciphertext of <paramref name="plain"/> under a raw key.</summary>
    public static byte[] Encrypt(byte[] plain, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(plain);
        return EncryptEcb(plain, key);
    }

    /// <summary>Length of the ciphertext for a plaintext of the given length (always at least one padding byte).</summary>
    public static long CipherLength(long plainLength) => (plainLength / BlockSize + 1) * BlockSize;

    /// <summary>
    /// AES/ECB decryption with PKCS#7 padding into a result array of exactly the plaintext's size.
    /// ECB blocks are independent, so the last block is decrypted (and its padding checked) first;
    /// that fixes the plaintext length, and all other blocks are then decrypted straight into the
    /// result. The cipher runs once over the data and nothing else is copied.
    /// </summary>
    public static byte[] DecryptEcb(ReadOnlySpan<byte> data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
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
    public static byte[] EncryptEcb(ReadOnlySpan<byte> data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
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
