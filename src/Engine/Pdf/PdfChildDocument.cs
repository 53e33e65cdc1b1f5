/*
 * Talks to a rendering process in lockstep: one request is written to its standard input, then its
 * whole answer is read from its standard output, integers little-endian. Open sends the document,
 * reads the page sizes and only then builds the object, so an instance starts with a child that
 * accepted its document. Render asks for one page and gets raw pixels or a reason for refusal.
 * Exchange bounds each round trip in time. A refused page leaves the child usable, while a
 * time-out or broken stream goes through Fail, which records the reason and kills it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Vantorelle.Engine.Pdf;

/// <summary>
/// A document drawn by a child process (<see cref="PdfPageServer"/> on the other end of its standard
/// input and output), so that a document that needs unbounded memory or time to draw ends that
/// process, under the limits it runs with, instead of this one. Each page has a time limit; a child
/// that passes it is ended. Once the child has ended, every further call throws
/// <see cref="PdfRendererStoppedException"/> with the reason. Calls may come from any thread (one at a
/// time is sent).
/// </summary>
public sealed class PdfChildDocument : IPdfPages
{
    private readonly Process _child;
    private readonly Stream _in, _out;
    /// <summary>
    /// Held for a whole request and its answer, and by Dispose: two callers interleaving on the
    /// same pipes would read each other's answers.
    /// </summary>
    private readonly object _gate = new();
    private readonly (float w, float h)[] _sizes;
    private readonly TimeSpan _pageTime;
    private readonly StringBuilder _stderr = new();
    /// <summary>
    /// Null while the child can be used; after that the first reason it ended, which later Render
    /// calls throw. Read and written under _gate.
    /// </summary>
    private string? _stopped;

    public IReadOnlyList<(float w, float h)> PageSizes => _sizes;
    public int PageCount => _sizes.Length;
    /// <summary>The child's process id (for tests and logs).</summary>
    public int ProcessId { get; }

    private PdfChildDocument(Process child, (float, float)[] sizes, TimeSpan pageTime)
    {
        _child = child;
        _in = child.StandardInput.BaseStream;
        _out = child.StandardOutput.BaseStream;
        _sizes = sizes;
        _pageTime = pageTime;
        ProcessId = child.Id;
    }

    /// <summary>
    /// Starts the child with <paramref name="start"/> (its standard streams are redirected here), hands it
    /// the document and reads its page sizes, all within <paramref name="openTime"/>. Throws
    /// <see cref="PdfOpenException"/> when the document cannot be opened, <see cref="PdfRendererStoppedException"/>
    /// when the child ended or did not answer in time.
    /// </summary>
    public static PdfChildDocument Open(ProcessStartInfo start, ReadOnlySpan<byte> bytes, TimeSpan openTime, TimeSpan pageTime)
    {
        if (bytes.Length == 0) throw new PdfOpenException("the document is empty");
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var child = Process.Start(start) ?? throw new PdfRendererStoppedException("the renderer could not be started");
        var stderr = new StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Lines past the cap are still read and then dropped, so the child does not block on a
            // full error pipe. The length is tested before appending, so the last line kept may
            // run past 4000 characters.
            lock (stderr) if (stderr.Length < 4000) stderr.AppendLine(e.Data);
        };
        child.BeginErrorReadLine();
        // A span cannot be captured by the lambda that runs on the worker thread, so the bytes go
        // into an array first.
        var copy = bytes.ToArray();
        (float, float)[]? sizes = null;
        string? refused = null;
        try
        {
            bool inTime = Exchange(child, openTime, () =>
            {
                var s = child.StandardInput.BaseStream;
                WriteInt(s, copy.Length);
                s.Write(copy);
                s.Flush();
                var o = child.StandardOutput.BaseStream;
                // Zero is followed by the page count and a width and height for each page; any
                // other status by a length-prefixed text.
                int status = ReadInt(o);
                if (status != 0)
                {
                    refused = ReadText(o);
                    return;
                }
                int n = ReadInt(o);
                // Checked before the count sizes the array, so a garbled answer cannot cause a
                // huge allocation. The exception type sends it down the same path as a child that
                // died.
                if (n is < 1 or > 100_000) throw new EndOfStreamException($"the renderer named {n} pages");
                var list = new (float, float)[n];
                for (int i = 0; i < n; i++) list[i] = (ReadFloat(o), ReadFloat(o));
                sizes = list;
            });
            if (!inTime) throw Stop(child, stderr, $"the renderer did not open the document within {openTime.TotalSeconds:F0} s");
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
        {
            // ExitText is evaluated before Stop kills the child, so an exit code in the message is
            // the child's own and not the result of that kill.
            throw Stop(child, stderr, "the renderer ended while opening the document" + ExitText(child, stderr));
        }
        if (refused is not null)
        {
            Kill(child);
            throw new PdfOpenException(refused);
        }
        var doc = new PdfChildDocument(child, sizes!, pageTime);
        // The error reader may still be appending on another thread, hence the lock while the text
        // is copied.
        lock (stderr) doc._stderr.Append(stderr);
        return doc;
    }

    public byte[] Render(int index, int width, int height)
    {
        if ((uint)index >= (uint)PageCount) throw new ArgumentOutOfRangeException(nameof(index));
        // Multiplied as long because an int product can wrap: 65536 × 65536 would become 0 and
        // pass the upper bound.
        if (width <= 0 || height <= 0 || (long)width * height > PdfPageServer.MaxPixels) throw new ArgumentOutOfRangeException(nameof(width), "page picture size out of range");
        lock (_gate)
        {
            if (_stopped is not null) throw new PdfRendererStoppedException(_stopped);
            byte[]? rgba = null;
            string? refused = null;
            try
            {
                bool inTime = Exchange(_child, _pageTime, () =>
                {
                    // One command byte, then index, width and height. Index 1 at 600 × 800 is sent
                    // as 01, 01 00 00 00, 58 02 00 00, 20 03 00 00, and a zero status is then
                    // followed by 600 × 800 × 4 = 1,920,000 bytes.
                    Span<byte> req = stackalloc byte[13];
                    req[0] = 1;
                    BinaryPrimitives.WriteInt32LittleEndian(req[1..], index);
                    BinaryPrimitives.WriteInt32LittleEndian(req[5..], width);
                    BinaryPrimitives.WriteInt32LittleEndian(req[9..], height);
                    _in.Write(req);
                    _in.Flush();
                    int status = ReadInt(_out);
                    if (status != 0)
                    {
                        refused = ReadText(_out);
                        return;
                    }
                    var picture = new byte[width * height * 4];
                    _out.ReadExactly(picture);
                    rgba = picture;
                });
                if (!inTime)
                    throw Fail($"page {index + 1} was not drawn within {_pageTime.TotalSeconds:F0} s");
            }
            catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
            {
                throw Fail($"the renderer ended while drawing page {index + 1}" + ExitText(_child, _stderr));
            }
            // The reason was read to its end, so the pipes are ready for the next request and
            // other pages can still be drawn.
            if (refused is not null) throw new PdfOpenException(refused);
            return rgba!;
        }
    }

    /// <summary>
    /// Call with _gate held. The child has to go because an answer abandoned halfway would leave
    /// bytes in the pipe that the next request would take for its own.
    /// </summary>
    private PdfRendererStoppedException Fail(string why)
    {
        _stopped = why;
        Kill(_child);
        return new PdfRendererStoppedException(why);
    }

    /// <summary>
    /// Does for Open what Fail does for Render: no instance exists yet to remember the reason, so
    /// it is logged with the first line of the child's error output.
    /// </summary>
    private static PdfRendererStoppedException Stop(Process child, StringBuilder stderr, string why)
    {
        Kill(child);
        Debug.LogWarning("Document renderer: " + why + (stderr.Length > 0 ? " — " + FirstLine(stderr) : ""));
        return new PdfRendererStoppedException(why);
    }

    /// <summary>Runs one request/answer on a worker thread; false when it did not finish in time.</summary>
    private static bool Exchange(Process child, TimeSpan time, Action exchange)
    {
        var task = Task.Run(exchange);
        bool finished;
        try { finished = task.Wait(time); }
        catch (AggregateException e) when (e.InnerException is not null)
        {
            // Wait wraps the worker's exception; the inner one is rethrown with its stack trace so
            // that the callers' filters on IOException match. The throw below is not reached and
            // only satisfies definite assignment.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        // Ending the child closes its pipe ends, which releases a worker still blocked reading or
        // writing.
        if (!finished) Kill(child);
        return finished;
    }

    /// <summary>
    /// Waits up to two seconds, since the pipes can close before the exit is reported. Gives an
    /// empty text when the child is still running or its state cannot be read.
    /// </summary>
    private static string ExitText(Process child, StringBuilder stderr)
    {
        try
        {
            if (!child.WaitForExit(2000)) return "";
            // A signal shows as 128 + its number (SIGKILL 137, SIGSEGV 139, SIGABRT 134).
            string why = child.ExitCode switch
            {
                PdfPageServer.ExitOutOfMemory => " (it ran out of the memory it may use)",
                134 => " (it aborted, as it does when it runs out of the memory it may use)",
                137 => " (it was killed)",
                139 => " (it crashed)",
                var c => $" (exit code {c})",
            };
            return why;
        }
        catch (InvalidOperationException) { return ""; }
    }

    private static string FirstLine(StringBuilder sb)
    {
        var s = sb.ToString();
        int nl = s.IndexOf('\n');
        return (nl < 0 ? s : s[..nl]).Trim();
    }

    /// <summary>
    /// Best effort: the child may exit between the test and the kill, or the system may refuse, and
    /// neither should hide the error being reported.
    /// </summary>
    private static void Kill(Process child)
    {
        try { if (!child.HasExited) child.Kill(); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // An earlier failure keeps its reason. Closing the input then signals the end of
            // requests, and the child gets one second to leave before it is killed.
            _stopped ??= "the document was closed";
            try { _in.Dispose(); } catch (IOException) { }
            if (!_child.WaitForExit(1000)) Kill(_child);
            _child.Dispose();
        }
    }

    internal static void WriteInt(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    /// <summary>
    /// ReadExactly throws EndOfStreamException when the pipe closes early, which is how callers
    /// notice that the child has ended.
    /// </summary>
    internal static int ReadInt(Stream s)
    {
        Span<byte> b = stackalloc byte[4];
        s.ReadExactly(b);
        return BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    /// <summary>
    /// Floats travel as their raw bits in an integer: 1.0 is 0x3F800000, sent as 00 00 80 3F.
    /// </summary>
    private static float ReadFloat(Stream s) => BitConverter.Int32BitsToSingle(ReadInt(s));

    private static string ReadText(Stream s)
    {
        int n = ReadInt(s);
        // Bounds the allocation to 64 KiB; a length outside it is treated like a broken stream.
        if (n is < 0 or > 64 * 1024) throw new EndOfStreamException("a reason of the wrong length");
        var b = new byte[n];
        s.ReadExactly(b);
        return Encoding.UTF8.GetString(b);
    }
}
