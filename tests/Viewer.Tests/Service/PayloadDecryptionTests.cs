/*
 * Tests the AES code for payloads, which uses ECB mode with PKCS7 padding. Most tests pass the key
 * as key text, the key bytes encoded in Base64 twice; the helper overloads are also tested with
 * keys taken directly as bytes or UTF-8 text. Results are compared with ReferenceEncrypt, built on
 * the framework's Aes alone, and with the openssl program where it is installed. Key and Payload
 * produce fixed byte patterns, so every run sees the same data.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Vantorelle.Viewer.Service;
using Vantorelle.Tools;

namespace Vantorelle.Viewer.Tests.Service;

public class PayloadDecryptionTests
{
    /// <summary>
    /// The cast wraps at 256: the bytes begin 11, 48, 85, and index 7 gives 270, stored as 14.
    /// </summary>
    private static byte[] Key(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();

    private static byte[] Payload(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    /// <summary>
    /// Does not go through the helpers under test, so an error made alike in their encryption and
    /// decryption still shows.
    /// </summary>
    private static byte[] ReferenceEncrypt(byte[] plain, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Base64 turns every 3 bytes, or part of 3, into 4 characters, and the key text applies it
    /// twice: 16 bytes become 24 and then 32, 24 become 32 and then 44, 32 become 44 and then 60.
    /// </summary>
    [Theory]
    [InlineData(16, 32)]
    [InlineData(24, 44)]
    [InlineData(32, 60)]
    public void KeyTextOfEachAesSizeDecrypts(int keyLength, int keyTextLength)
    {
        byte[] key = Key(keyLength);
        string keyText = AESHelper.ToKeyText(key);
        Assert.Equal(keyTextLength, keyText.Length);
        // Sizes around the 16-byte block: empty, one short, exact and one over, plus 4099, which
        // is 256 blocks and 3 bytes.
        foreach (int size in new[] { 0, 1, 15, 16, 17, 4099 })
        {
            byte[] plain = Payload(size);
            byte[] body = ReferenceEncrypt(plain, key);
            Assert.Equal(plain, IOHelper.RijndaelDecrypt(body, keyText));
            Assert.Equal(plain, AESHelper.AESDecryptTwiceBase64Key(body, keyText));
        }
    }

    [Fact]
    public void EmptyPlaintextIsOneFullPaddingBlock()
    {
        string keyText = AESHelper.ToKeyText(Key(16));
        byte[] body = AESHelper.AESEncryptTwiceBase64Key([], keyText);
        Assert.Equal(16, body.Length);
        Assert.Empty(IOHelper.RijndaelDecrypt(body, keyText));
        // A plaintext of a whole block gains a full block of value 16.
        byte[] whole = AESHelper.AESEncryptTwiceBase64Key(Payload(16), keyText);
        Assert.Equal(32, whole.Length);
        using var aes = Aes.Create();
        aes.Key = Key(16);
        // Decrypting without padding removal keeps the padding visible; the range skips the 16
        // plaintext bytes and leaves the second block.
        Assert.Equal(Enumerable.Repeat((byte)16, 16), aes.DecryptEcb(whole, PaddingMode.None)[16..]);
    }

    public static TheoryData<string, Type> BadKeys => new()
    {
        // inner layer decodes to 20 bytes
        { AESHelper.ToKeyText(new byte[20]), typeof(CryptographicException) },
        // single-layer Base64 of a 16-byte key: the outer layer is removed first, leaving no valid Base64
        { Convert.ToBase64String(new byte[16]), typeof(FormatException) },
        // outer layer not Base64 at all
        { "not base64!", typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void BadKeyTextsThrow(string keyText, Type expected)
    {
        // The body is validly encrypted, so any exception comes from the key text.
        byte[] body = ReferenceEncrypt(Payload(40), Key(16));
        // ThrowsAny with the check below also accepts derived exception types, which Assert.Throws
        // would refuse.
        Exception e = Assert.ThrowsAny<Exception>(() => IOHelper.RijndaelDecrypt(body, keyText));
        Assert.IsAssignableFrom(expected, e);
    }

    [Fact]
    public void SingleLayerKeyWhoseBytesLookLikeBase64YieldsAWrongKeyLength()
    {
        // The raw key is 24 ASCII letters, so removing the outer layer leaves valid Base64 text,
        // whose decoding (18 bytes) is no AES key size.
        byte[] key = Encoding.ASCII.GetBytes("ABCDEFGHIJKLMNOPQRSTUVWX");
        string singleLayer = Convert.ToBase64String(key);
        byte[] body = ReferenceEncrypt(Payload(40), key);
        Assert.Throws<CryptographicException>(() => IOHelper.RijndaelDecrypt(body, singleLayer));
        // The same key in two layers decrypts the same body, so the failure above is due to the
        // wrapping alone.
        Assert.Equal(Payload(40), IOHelper.RijndaelDecrypt(body, AESHelper.ToKeyText(key)));
    }

    /// <summary>
    /// Padding makes the shortest valid body one block, so an empty body is as wrong as 15 or 33
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(33)]
    public void BodyThatIsNotWholeBlocksThrows(int length)
    {
        string keyText = AESHelper.ToKeyText(Key(16));
        Assert.Throws<CryptographicException>(() => IOHelper.RijndaelDecrypt(new byte[length], keyText));
    }

    [Fact]
    public void WrongKeyOrUnencryptedBodyFailsThePaddingCheck()
    {
        byte[] body = ReferenceEncrypt(Payload(1000), Key(32));
        byte[] wrong = Key(32);
        // Flipping one bit of the first byte keeps the key wrong whatever value the loop puts in
        // the second.
        wrong[0] ^= 1;
        // A wrong key almost always fails; a random last block passes with probability ~1/256,
        // so try several keys and expect no partial or wrong result to slip through unnoticed.
        int failures = 0;
        for (int k = 0; k < 8; k++)
        {
            wrong[1] = (byte)k;
            try
            {
                byte[] plain = IOHelper.RijndaelDecrypt(body, AESHelper.ToKeyText(wrong));
                // If the padding happens to look valid, the output must at least differ from the
                // real plaintext.
                Assert.NotEqual(Payload(1000), plain);
            }
            catch (CryptographicException)
            {
                failures++;
            }
        }
        // Leaves room for two of the eight keys to pass the padding check by chance.
        Assert.True(failures >= 6);
        // Padded to 64 characters, exactly four blocks, so the length is acceptable and the
        // padding check is what must fail.
        byte[] htmlPage = Encoding.UTF8.GetBytes("<html><body>404 Not Found</body></html>!!!!!!!!!".PadRight(64, '!'));
        Assert.Throws<CryptographicException>(() => IOHelper.RijndaelDecrypt(htmlPage, AESHelper.ToKeyText(Key(16))));
    }

    /// <summary>
    /// ECB takes no initialisation vector and PKCS7 padding is fixed, so equal input must give
    /// equal output.
    /// </summary>
    [Fact]
    public void SameKeyAndContentGiveIdenticalBodies()
    {
        string keyText = AESHelper.ToKeyText(Key(24));
        byte[] a = AESHelper.AESEncryptTwiceBase64Key(Payload(100), keyText);
        byte[] b = AESHelper.AESEncryptTwiceBase64Key(Payload(100), keyText);
        Assert.Equal(a, b);
    }

    [Fact]
    public void HelperOverloadsAgreeOnTextAndByteArguments()
    {
        const string keyText = "0123456789abcdef0123456789abcdef"; // 32 UTF-8 bytes used directly
        byte[] keyBytes = Encoding.UTF8.GetBytes(keyText);
        // The Chinese characters take three bytes each in UTF-8, so an overload using another
        // encoding would give a different cipher.
        const string message = "肝脏 segment VIII";
        byte[] messageBytes = Encoding.UTF8.GetBytes(message);

        byte[] cipher = AESHelper.AESEncrypt(message, keyText);
        Assert.Equal(cipher, AESHelper.AESEncrypt(messageBytes, keyText));
        Assert.Equal(cipher, AESHelper.AESEncrypt(message, keyBytes));
        Assert.Equal(cipher, AESHelper.AESEncrypt(messageBytes, keyBytes));
        // The overloads above are compared with one another; this ties them all to the independent
        // result.
        Assert.Equal(cipher, ReferenceEncrypt(messageBytes, keyBytes));
        string b64 = Convert.ToBase64String(cipher);
        Assert.Equal(b64, AESHelper.AESEncryptToBase64(message, keyText));
        Assert.Equal(b64, AESHelper.AESEncryptToBase64(messageBytes, keyBytes));
        Assert.Equal(b64, AESHelper.AESEncryptToBase64(messageBytes, keyText));
        Assert.Equal(b64, AESHelper.AESEncryptToBase64(message, keyBytes));

        Assert.Equal(messageBytes, AESHelper.AESDecrypt(cipher, keyText));
        Assert.Equal(messageBytes, AESHelper.AESDecrypt(cipher, keyBytes));
        Assert.Equal(message, AESHelper.AESDecryptToString(cipher, keyText));
        Assert.Equal(message, AESHelper.AESDecryptToString(cipher, keyBytes));

        Assert.Equal("5Y+C5pWw", AESHelper.UTF8ToBase64String("参数"));
        Assert.Equal("参数", AESHelper.Base64ToUTF8String("5Y+C5pWw"));
        Assert.Equal("参数", IOHelper.Base64ToUTF8String("5Y+C5pWw"));
        // Dropping the last character leaves seven, which is not a multiple of four and so not
        // valid Base64.
        Assert.Throws<FormatException>(() => IOHelper.Base64ToUTF8String("5Y+C5pW"));
    }

    [Theory]
    [InlineData(16, "aes-128-ecb")]
    [InlineData(24, "aes-192-ecb")]
    [InlineData(32, "aes-256-ecb")]
    public void MatchesOpensslWhereInstalled(int keyLength, string cipher)
    {
        string? openssl = ExternalTool.FindOnPath("openssl");
        // Without openssl the test passes without checking anything.
        if (openssl is null)
            return;
        byte[] key = Key(keyLength);
        byte[] plain = Payload(5000);
        string dir = Directory.CreateTempSubdirectory("vantorelle-aes-").FullName;
        try
        {
            string plainPath = Path.Combine(dir, "plain"), cipherPath = Path.Combine(dir, "cipher"), backPath = Path.Combine(dir, "back");
            File.WriteAllBytes(plainPath, plain);
            // openssl takes the raw key in hex, not the key text, and pads with PKCS7 by default.
            // The 5000 bytes end in a half block, so padding is involved.
            RunOpenssl(openssl, "enc", "-" + cipher, "-K", Convert.ToHexString(key), "-in", plainPath, "-out", cipherPath);
            byte[] opensslCipher = File.ReadAllBytes(cipherPath);
            Assert.Equal(opensslCipher, AESHelper.AESEncryptTwiceBase64Key(plain, AESHelper.ToKeyText(key)));
            Assert.Equal(plain, IOHelper.RijndaelDecrypt(opensslCipher, AESHelper.ToKeyText(key)));

            // The reverse direction: the file is overwritten with the helper's cipher, which
            // openssl must then decrypt.
            File.WriteAllBytes(cipherPath, AESHelper.AESEncrypt(plain, key));
            RunOpenssl(openssl, "enc", "-d", "-" + cipher, "-K", Convert.ToHexString(key), "-in", cipherPath, "-out", backPath);
            Assert.Equal(plain, File.ReadAllBytes(backPath));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Fails the calling test with openssl's own error output as the message.
    /// </summary>
    private static void RunOpenssl(string openssl, params string[] arguments)
    {
        var r = ExternalTool.Run(openssl, arguments);
        Assert.True(r.Succeeded, r.StdErr);
    }
}
