using System.Security.Cryptography;
using System.Text;
using Vantorelle.CaseFormat;

namespace Vantorelle.Viewer.Service;

/// <summary>
/// General AES helpers with the payload cipher set-up (AES, ECB, PKCS#7; see <see cref="PayloadCipher"/>). Wherever an argument is
/// text, its UTF-8 bytes are used; a key given as text is used as its UTF-8 bytes directly (no
/// Base64), so it must be 16, 24 or 32 bytes long. Keys are never logged.
/// </summary>
public static class AESHelper
{
    // ---- encryption -------------------------------------------------------------------------

    public static byte[] AESEncrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        return PayloadCipher.EncryptEcb(data, key);
    }

    public static byte[] AESEncrypt(byte[] data, string key) => WithTextKey(key, k => AESEncrypt(data, k));

    public static byte[] AESEncrypt(string data, byte[] key) => AESEncrypt(Utf8(data), key);

    public static byte[] AESEncrypt(string data, string key) => AESEncrypt(Utf8(data), key);

    public static string AESEncryptToBase64(byte[] data, byte[] key) => Convert.ToBase64String(AESEncrypt(data, key));

    public static string AESEncryptToBase64(byte[] data, string key) => Convert.ToBase64String(AESEncrypt(data, key));

    public static string AESEncryptToBase64(string data, byte[] key) => Convert.ToBase64String(AESEncrypt(data, key));

    public static string AESEncryptToBase64(string data, string key) => Convert.ToBase64String(AESEncrypt(data, key));

    // ---- decryption -------------------------------------------------------------------------

    public static byte[] AESDecrypt(byte[] cipher, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        ArgumentNullException.ThrowIfNull(key);
        return PayloadCipher.DecryptEcb(cipher, key);
    }

    public static byte[] AESDecrypt(byte[] cipher, string key) => WithTextKey(key, k => AESDecrypt(cipher, k));

    /// <summary>Decrypts a cipher given as text whose UTF-8 bytes are the ciphertext.</summary>
    public static byte[] AESDecrypt(string cipher, byte[] key) => AESDecrypt(Utf8(cipher), key);

    public static byte[] AESDecrypt(string cipher, string key) => AESDecrypt(Utf8(cipher), key);

    public static string AESDecryptToString(byte[] cipher, byte[] key) => Encoding.UTF8.GetString(AESDecrypt(cipher, key));

    public static string AESDecryptToString(byte[] cipher, string key) => Encoding.UTF8.GetString(AESDecrypt(cipher, key));

    public static string AESDecryptToString(string cipher, byte[] key) => Encoding.UTF8.GetString(AESDecrypt(cipher, key));

    public static string AESDecryptToString(string cipher, string key) => Encoding.UTF8.GetString(AESDecrypt(cipher, key));

    /// <summary>Decrypts with a two-layer Base64 key text; the same result as <see cref="IOHelper.RijndaelDecrypt"/>.</summary>
    public static byte[] AESDecryptTwiceBase64Key(byte[] cipher, string keyText) => IOHelper.RijndaelDecrypt(cipher, keyText);

    // ---- Base64 and UTF-8 -------------------------------------------------------------------

    public static string Base64ToUTF8String(string base64) => IOHelper.Base64ToUTF8String(base64);

    public static string UTF8ToBase64String(string text) => Convert.ToBase64String(Utf8(text));

    /// <summary>
    /// The two-layer key text for raw key bytes (the format that <see cref="IOHelper.RijndaelDecrypt"/>
    /// reads): Base64 of the UTF-8 bytes of Base64 of the key.
    /// </summary>
    public static string ToKeyText(byte[] key)
    {
        return PayloadCipher.ToKeyText(key);
    }

    /// <summary>Encrypts with a two-layer Base64 key text (the inverse of <see cref="AESDecryptTwiceBase64Key"/>).</summary>
    public static byte[] AESEncryptTwiceBase64Key(byte[] data, string keyText)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(keyText);
        return PayloadCipher.Encrypt(data, keyText);
    }

    private static byte[] Utf8(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Encoding.UTF8.GetBytes(text);
    }

    private static byte[] WithTextKey(string key, Func<byte[], byte[]> operation)
    {
        byte[] raw = Utf8(key);
        try
        {
            return operation(raw);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(raw);
        }
    }
}
