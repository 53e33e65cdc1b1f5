/*
 * Adds the dicom, decrypt and encrypt commands to the command line. For dicom, RunDicom reads the
 * file and writes JSON or a PNG; Show runs it again as a silent check before it opens a window.
 * The two cipher commands share CipherCommand and RunCipher and differ only in a flag. Exit codes
 * follow one scheme: 2 for wrong usage, including a missing key text, 1 when a file, script or key
 * cannot be used, and 0 on success.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using StbImageWriteSharp;
using Vantorelle.Viewer.DicomFile;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Cli.Commands;

/// <summary>
/// <c>dicom</c> (list a DICOM file's elements and image attributes, or write its picture),
/// <c>decrypt</c> and <c>encrypt</c> (payload files under a two-layer key text).
/// </summary>
public static class DicomCommands
{
    /// <summary>Environment variable read for the key text when no key option is given.</summary>
    public const string KeyTextVariable = "VANTORELLE_KEY_TEXT";

    public static void Register(RootCommand root)
    {
        root.Subcommands.Add(DicomCommand());
        root.Subcommands.Add(CipherCommand("decrypt", "Decrypt a payload file (AES/ECB/PKCS#7) with its key text.", decrypt: true));
        root.Subcommands.Add(CipherCommand("encrypt", "Encrypt a file into a payload (AES/ECB/PKCS#7) under a key text.", decrypt: false));
    }

    // ---- dicom ------------------------------------------------------------------------------

    private static Command DicomCommand()
    {
        var file = new Argument<string>("file") { Description = "The DICOM Part 10 file." };
        var json = new Option<bool>("--json") { Description = "Print the element table and image attributes as one JSON object." };
        var png = new Option<string?>("--png") { Description = "Write the converted picture to this PNG file." };
        var show = new Option<bool>("--show") { Description = "Open the picture in a window (drag: window width and centre; wheel: centre)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --show: write a PNG of the window once the picture is shown, then close." };
        var script = new Option<string?>("--script") { Description = "With --show: run a script (a file, or - for standard input) once the picture is shown." };
        var size = new Option<string?>("--size") { Description = "With --show: window size WIDTHxHEIGHT (default 1000x900)." };
        var cmd = new Command("dicom", "Read a DICOM Part 10 file: list its elements, draw its picture or show it in a window.");
        cmd.Arguments.Add(file);
        cmd.Options.Add(json);
        cmd.Options.Add(png);
        cmd.Options.Add(show);
        cmd.Options.Add(screenshot);
        cmd.Options.Add(script);
        cmd.Options.Add(size);
        cmd.SetAction(pr =>
        {
            string path = pr.GetValue(file)!;
            bool showIt = pr.GetValue(show);
            // Options that only affect the window are refused without --show instead of being
            // silently ignored.
            if (!showIt && (pr.GetValue(screenshot) is not null || pr.GetValue(script) is not null || pr.GetValue(size) is not null))
            {
                Console.Error.WriteLine("dicom: --screenshot, --script and --size go with --show.");
                return 2;
            }
            // The file output comes first, and an error there keeps the window from opening. The
            // last condition also sends a call without any output option to RunDicom, which prints
            // the usage message and returns 2.
            if (pr.GetValue(json) || pr.GetValue(png) is not null || !showIt)
            {
                int code = RunDicom(path, pr.GetValue(json), pr.GetValue(png));
                if (code != 0 || !showIt)
                    return code;
            }
            return Show(path, pr.GetValue(screenshot), pr.GetValue(script), pr.GetValue(size));
        });
        return cmd;
    }

    /// <summary>
    /// Opens the picture in a window. The file, the size and the script are checked in that order,
    /// so each problem ends the command with its message before any window appears.
    /// </summary>
    private static int Show(string path, string? screenshot, string? scriptPath, string? size)
    {
        // The file is read once first, so that an unreadable one gets its message without a window.
        int check = RunDicom(path, json: false, pngPath: null, quiet: true);
        if (check != 0)
            return check;
        int width = 1000, height = 900;
        if (size is not null)
        {
            string[] parts = size.Split('x');
            // "1200x800" passes; "1200", "1200X800" and "199x800" are refused. TryParse writes
            // straight into width and height, so the defaults hold only when no size is given.
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 200 || height < 200)
            {
                Console.Error.WriteLine($"dicom: --size expects WIDTHxHEIGHT (at least 200x200), not \"{size}\".");
                return 2;
            }
        }
        if (!Vantorelle.Viewer.Scripting.ScriptSource.TryOpen(scriptPath, "dicom", Console.In, Console.Error, out var script)) return 1;
        return DicomShowApp.Run(new DicomShowOptions
        {
            Path = Path.GetFullPath(path),
            Screenshot = screenshot,
            Script = script,
            Width = width,
            Height = height,
        });
    }

    /// <summary>
    /// Reads one file and writes the requested outputs. With quiet it serves as Show's check: the
    /// picture is converted but not kept, notes are dropped, and only errors are printed.
    /// </summary>
    private static int RunDicom(string path, bool json, string? pngPath, bool quiet = false)
    {
        if (!json && pngPath is null && !quiet)
        {
            Console.Error.WriteLine("dicom: give --json, --png <out.png>, --show or a combination.");
            return 2;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dicom: cannot read {path}: {e.Message}");
            return 1;
        }

        var reader = new DicomReader();
        reader.Load(path, bytes);
        // Notes are collected instead of printed at once, so that they appear only for a file that
        // was accepted, and not at all in a quiet run.
        var notes = new List<string>();
        reader.Log = notes.Add;
        byte[]? picture = null;
        // The callback must be in place before readAndShow, which is what calls it. A quiet run
        // sets it too, so that a DicomFormatException from the conversion is caught below and not
        // first met in the window. JSON alone needs no picture and skips the conversion.
        if (pngPath is not null || quiet)
            reader.Draw = (r, _) => picture = r.ConvertPicture();

        bool read;
        try
        {
            // Rejection can arrive in three ways, each ending with code 1: a DicomFormatException,
            // a false result, or a true result with refusal set.
            read = reader.readAndShow();
        }
        catch (DicomFormatException e)
        {
            Console.Error.WriteLine($"dicom: {e.Message}");
            return 1;
        }
        if (!read)
        {
            Console.WriteLine(DicomReader.NoMarkerMessage);
            return 1;
        }
        if (reader.refusal is not null)
        {
            // A file the reader cannot parse is not listed: its table would be garbage.
            Console.Error.WriteLine($"dicom: {path}: {reader.refusal}");
            return 1;
        }
        // Notes go to standard error, which leaves standard output as pure JSON for a program
        // reading it.
        if (!quiet)
            foreach (string note in notes)
                Console.Error.WriteLine($"dicom: {note}");

        // JSON is written before the PNG, so a PNG that cannot be written still leaves the
        // complete JSON on standard output, with exit code 1.
        if (json)
            WriteJson(reader);
        if (pngPath is not null && picture is not null)
        {
            try
            {
                // An existing file is replaced. The picture holds four bytes per pixel, so 512 x
                // 512 takes 1,048,576 bytes.
                using var output = File.Create(pngPath);
                // Buffer row 0 is the file's first row, which a viewer shows at the top: PNG rows run top-down.
                new ImageWriter().WritePng(picture, reader.cols, reader.rows, ColorComponents.RedGreenBlueAlpha, output);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"dicom: cannot write {pngPath}: {e.Message}");
                return 1;
            }
        }
        return 0;
    }

    private static void WriteJson(DicomReader r)
    {
        // The raw stream takes the writer's UTF-8 bytes directly, bypassing the console's own text
        // encoding.
        using var stdout = Console.OpenStandardOutput();
        WriteJson(r, stdout);
    }

    /// <summary>The element table and image attributes of a read file as JSON, followed by a line end.</summary>
    internal static void WriteJson(DicomReader r, Stream stdout)
    {
        // The block ends the writer before the line end is written. The writer buffers, and
        // disposing it flushes the JSON but leaves the stream open; without that order the newline
        // could come out ahead of the text.
        using (var w = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("tags");
            foreach (var (key, value) in r.tags)
                w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteStartObject("image");
            w.WriteNumber("rows", r.rows);
            w.WriteNumber("cols", r.cols);
            w.WriteNumber("colors", r.colors);
            w.WriteNumber("dataLen", r.dataLen);
            w.WriteNumber("validLen", r.validLen);
            w.WriteNumber("hibit", r.hibit);
            w.WriteBoolean("signed", r.signed);
            // The two rescale values are floats and go through Number, because WriteNumber throws
            // on NaN and infinity.
            Number(w, "rescaleSlop", r.rescaleSlop);
            Number(w, "rescaleinter", r.rescaleinter);
            w.WriteNumber("windowWith", r.windowWith);
            w.WriteNumber("windowCenter", r.windowCenter);
            w.WriteNumber("pixDataOffset", r.pixDataOffset);
            w.WriteNumber("pixDatalen", r.pixDatalen);
            w.WriteBoolean("isLitteEndian", r.isLitteEndian);
            w.WriteBoolean("isExplicitVR", r.isExplicitVR);
            w.WriteString("transferSyntax", r.transferSyntax);
            // The property "problem" exists only when drawable is false, and "truncation" only
            // when the reader set one, so consumers must treat both as optional.
            bool drawable = r.CanDraw(out string why);
            w.WriteBoolean("drawable", drawable);
            if (!drawable)
                w.WriteString("problem", why);
            if (r.truncation is not null)
                w.WriteString("truncation", r.truncation);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stdout.WriteByte((byte)'\n');
    }

    /// <summary>A number, or null for a value JSON cannot hold (infinity, NaN).</summary>
    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        if (float.IsFinite(value))
            w.WriteNumber(name, value);
        else
            w.WriteNull(name);
    }

    // ---- decrypt / encrypt ------------------------------------------------------------------

    private static Command CipherCommand(string name, string description, bool decrypt)
    {
        // The dollar sign before the brace is literal text, so the help shows the variable in
        // shell style, as $VANTORELLE_KEY_TEXT.
        var keyText = new Option<string?>("--key-text")
        {
            Description = $"The two-layer Base64 key text. Prefer --key-file or ${KeyTextVariable}: a command line is visible to other users.",
        };
        var keyFile = new Option<string?>("--key-file") { Description = "Read the key text from this file (surrounding white space ignored)." };
        var input = new Argument<string>("in") { Description = "Input file." };
        var output = new Argument<string>("out") { Description = "Output file." };
        var cmd = new Command(name, description);
        cmd.Options.Add(keyText);
        cmd.Options.Add(keyFile);
        cmd.Arguments.Add(input);
        cmd.Arguments.Add(output);
        // The direction is fixed when the command is built and captured here; the two positional
        // arguments are required, so their values are not null.
        cmd.SetAction(pr => RunCipher(name, decrypt, pr.GetValue(keyText), pr.GetValue(keyFile), pr.GetValue(input)!, pr.GetValue(output)!));
        return cmd;
    }

    private static int RunCipher(string name, bool decrypt, string? keyText, string? keyFile, string input, string output)
    {
        try
        {
            string? key = keyText;
            // Trimming removes the line end that editors add to a file. Text from --key-text or
            // the environment is used exactly as given.
            if (key is null && keyFile is not null)
                key = File.ReadAllText(keyFile).Trim();
            // The order is --key-text, then --key-file, then the environment, and only null moves
            // on to the next. An empty --key-text or a blank key file therefore does not fall
            // through to the variable; it ends with code 2 below.
            key ??= Environment.GetEnvironmentVariable(KeyTextVariable);
            if (string.IsNullOrEmpty(key))
            {
                Console.Error.WriteLine($"{name}: no key text: give --key-text, --key-file or set {KeyTextVariable}.");
                return 2;
            }
            byte[] data = File.ReadAllBytes(input);
            byte[] result = decrypt ? IOHelper.RijndaelDecrypt(data, key) : AESHelper.AESEncryptTwiceBase64Key(data, key);
            // The output is touched only after the whole input has been read and converted. A
            // failed decryption leaves an existing output file as it was, and input and output may
            // name the same file.
            File.WriteAllBytes(output, result);
            return 0;
        }
        catch (FormatException)
        {
            // The key text itself is never echoed.
            Console.Error.WriteLine($"{name}: the key text is not valid two-layer Base64.");
        }
        catch (CryptographicException e)
        {
            // With PKCS#7 padding, a wrong key or a damaged payload usually shows up as a padding
            // error, so the message names the input file.
            Console.Error.WriteLine($"{name}: {input}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{name}: {e.Message}");
        }
        // Reached only from the catch blocks above, so each failure while reading, converting or
        // writing ends with 1.
        return 1;
    }
}
