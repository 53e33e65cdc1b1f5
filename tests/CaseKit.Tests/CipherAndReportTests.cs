/*
 * Checks encrypted payloads, the PDF report and payload digests by means other than the code that
 * made them: ciphertext is read back through ViewerSide, the PDF is searched as text, and the
 * digest is held against a published SHA-256 value. The tests share no state and can run in any
 * order.
 */
using System.Text;
using System.Text.RegularExpressions;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Report;

namespace Vantorelle.CaseKit.Tests;

public class CipherAndReportTests
{
    /// <summary>
    /// The lengths fit Base64 applied twice: 16 bytes give 24 characters and those give 32; 24
    /// bytes give 32, then 44; 32 bytes give 44, then 60.
    /// </summary>
    [Theory]
    [InlineData(16, 32)]
    [InlineData(24, 44)]
    [InlineData(32, 60)]
    public void PayloadsDecryptWithTheirTwoLayerKeyText(int keyBytes, int keyTextLength)
    {
        var key = PayloadCipher.NewKey(keyBytes);
        string keyText = PayloadCipher.ToKeyText(key);
        Assert.Equal(keyTextLength, keyText.Length);
        // Empty, one byte short of 16, exactly 16, and a longer input: the lengths where padding
        // to 16-byte blocks is easiest to get wrong.
        foreach (int length in new[] { 0, 15, 16, 1000 })
        {
            // The cast wraps, so i = 37 gives 259 and is stored as 3; the pattern repeats only
            // after 256 bytes, so misplaced blocks would show.
            var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
            byte[] cipher = PayloadCipher.Encrypt(plain, key);
            Assert.Equal(PayloadCipher.CipherLength(length), cipher.Length);
            Assert.Equal(plain, ViewerSide.Decrypt(cipher, keyText));
        }
        Assert.NotEqual(keyText, PayloadCipher.ToKeyText(PayloadCipher.NewKey(keyBytes))); // fresh keys
    }

    [Fact]
    public void ReportHasTwoPagesWithAnEmbeddedCjkFont()
    {
        var header = new CaseHeader("demo-001", "江城市第一人民医院", "肺结节三维重建", "张伟", "ZY1");
        var structures = new[]
        {
            new PackedStructure("右肺上叶病灶", "250 220 40", 1, 4.19, 1000, "0001.drc.enc"),
            new PackedStructure("右肺上叶", "255 190 90", 0.45, 845.9, 1000, "0002.drc.enc"),
            new PackedStructure("皮肤", "235 190 160", 0.15, 14017.8, 1000, "0003.drc.enc"),
        };
        byte[] pdf = ReportWriter.Write(header, Grids.Series(8, 8, 3), structures);
        // Latin-1 turns each byte into one character, so the binary parts of the PDF cannot upset
        // the text searches.
        string text = Encoding.Latin1.GetString(pdf);
        Assert.StartsWith("%PDF-", text);
        // The lookahead keeps /Type /Pages, the page tree node, out of the count. Page objects
        // must stay uncompressed for this search to see them.
        Assert.Equal(2, Regex.Matches(text, @"/Type\s*/Page(?![s\w])").Count);
        Assert.Contains("/FontFile2", text);
        Assert.Contains("/ToUnicode", text);
        // A page count to reach: a page per structure, then the slice table.
        foreach (int pages in new[] { 4, 9 })
            Assert.Equal(pages, Regex.Matches(Encoding.Latin1.GetString(ReportWriter.Write(header, Grids.Series(8, 8, 40), structures, minimumPages: pages)), @"/Type\s*/Page(?![s\w])").Count);
    }

    /// <summary>The payload digest: SHA-256 of the encrypted bytes, 64 hex digits; any other text is malformed, none is "not given".</summary>
    [Fact]
    public void PayloadDigestsMatchOnlyTheirOwnBytes()
    {
        byte[] body = Encoding.ASCII.GetBytes("abc");
        // SHA-256("abc") from FIPS 180-2, appendix B.1.
        const string abc = "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad";
        Assert.Equal(abc, PayloadDigest.Of(body));
        // Upper-case hex still matches. The malformed texts fail in two ways: one has 63 digits,
        // the other has 64 characters but ends in a non-hex "g".
        var cases = new (byte[] Body, string? Digest, DigestCheck Expected)[]
        {
            (body, abc, DigestCheck.Matches),
            (body, abc.ToUpperInvariant(), DigestCheck.Matches),
            (Encoding.ASCII.GetBytes("abd"), abc, DigestCheck.Differs),
            (Encoding.ASCII.GetBytes("ab"), abc, DigestCheck.Differs),
            (body, abc[..63], DigestCheck.Malformed),
            (body, abc[..63] + "g", DigestCheck.Malformed),
            (body, null, DigestCheck.NotGiven),
            (body, "", DigestCheck.NotGiven),
        };
        foreach (var (b, digest, expected) in cases) Assert.Equal(expected, PayloadDigest.Check(b, digest));
    }
}
