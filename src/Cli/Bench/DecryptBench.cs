/*
 * Times an in-memory AES decryption routine against the openssl command line on identical
 * ciphertext. Run encrypts a random payload once and stops with exit code 1 if the first
 * decryption does not give the plaintext back. It then times its own routine, writes the
 * ciphertext to a temporary folder and times openssl on that file. Both sides keep their fastest
 * run, and the closing line divides our time by the peer's, so a ratio below 1 means ours was
 * faster.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Vantorelle.Tools;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Payload decryption of a 100 MB body (AES-128/ECB/PKCS#7) through <see cref="IOHelper.RijndaelDecrypt"/>,
/// next to <c>openssl enc -d</c> on the same bytes. Options: --mb N (payload size), --runs N (best of N).
/// </summary>
public sealed class DecryptBench : IBenchmark
{
    public string Name => "decrypt";

    public string Description => "Decrypt a 100 MB payload; peer: openssl enc -d on the same bytes.";

    public int Run(string[] args)
    {
        int mb = Option(args, "--mb", 100);
        int runs = Option(args, "--runs", 3);
        byte[] key = RandomNumberGenerator.GetBytes(16);
        string keyText = AESHelper.ToKeyText(key);
        // Five bytes short of whole megabytes, so the last AES block is partial and PKCS#7 fills
        // it with 5 bytes: --mb 1 gives 1048571 plain and 1048576 encrypted bytes.
        byte[] plain = new byte[mb * 1024L * 1024L - 5];
        Random.Shared.NextBytes(plain);
        byte[] body = AESHelper.AESEncrypt(plain, key);
        Console.WriteLine($"payload: {body.Length} bytes encrypted ({plain.Length} plain), best of {runs}");

        // Warm-up, then check the result once.
        if (!IOHelper.RijndaelDecrypt(body, keyText).AsSpan().SequenceEqual(plain))
        {
            Console.Error.WriteLine("decrypt: result differs from the plaintext");
            return 1;
        }

        double ours = double.MaxValue;
        long allocated = 0;
        for (int i = 0; i < runs; i++)
        {
            // Collecting outside the timed stretch makes it less likely that garbage from the
            // previous run is collected while the clock runs.
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            byte[] result = IOHelper.RijndaelDecrypt(body, keyText);
            sw.Stop();
            // Counts allocations of this thread alone; each run overwrites the figure, so the last
            // one is printed.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            GC.KeepAlive(result);
            ours = Math.Min(ours, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"ours: {ours:F1} ms ({body.Length / 1048576.0 / (ours / 1000):F0} MB/s), allocated {allocated} bytes ({allocated / (double)plain.Length:F3} x plaintext)");

        string dir = Directory.CreateTempSubdirectory("vantorelle-bench-").FullName;
        try
        {
            string input = Path.Combine(dir, "body.bin");
            File.WriteAllBytes(input, body);
            double peer = double.MaxValue;
            for (int i = 0; i < runs; i++)
            {
                ToolResult r;
                try
                {
                    r = ExternalTool.Run("openssl", ["enc", "-d", "-aes-128-ecb", "-K", Convert.ToHexString(key), "-in", input, "-out", "/dev/null"]);
                }
                catch (ToolNotFoundException)
                {
                    Console.Error.WriteLine("decrypt: openssl is not installed; no peer to compare with");
                    return 1;
                }
                if (!r.Succeeded)
                {
                    Console.Error.WriteLine($"decrypt: openssl failed: {r.StdErr}");
                    return 1;
                }
                peer = Math.Min(peer, r.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"peer (openssl enc -d, file to /dev/null): {peer:F1} ms ({body.Length / 1048576.0 / (peer / 1000):F0} MB/s)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"decrypt ratio {ours / peer:F3}"));
            return 0;
        }
        finally
        {
            // In the finally block so that the early returns for a missing or failing openssl also
            // remove the folder.
            Directory.Delete(dir, true);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A missing, non-numeric, zero or negative value gives the fallback, so both loops run at
        // least once and replace their double.MaxValue start.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
