using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantorelle.Engine;

/// <summary>
/// The few window-library (GLFW) calls that the drawing library (raylib) uses inside but does not
/// offer: a mouse-button callback, so that a press and a release between two polls are both seen,
/// and posting an empty event, so that another thread can wake a loop that waits for events. The
/// window library is linked into the drawing library's shared object without exports; its functions
/// are found through the object's symbol table (it ships unstripped) and placed relative to an
/// exported function of the same file, checked against a second one. When anything does not fit —
/// another platform, a stripped build, a moved symbol — <see cref="Available"/> stays false and the
/// host polls instead.
/// </summary>
internal static unsafe class GlfwNative
{
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setMouseButtonCallback;
    private static delegate* unmanaged[Cdecl]<void> _postEmptyEvent;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previousMouseButton;
    private static readonly object WakeLock = new();
    private static bool _live;

    /// <summary>Why the functions were not found (for the log), or null.</summary>
    public static string? Problem { get; private set; }
    public static bool Available => _setMouseButtonCallback != null && _postEmptyEvent != null;

    /// <summary>Button events (button, pressed) in the order the window library reported them, since the last <see cref="TakeButtonEvents"/>.</summary>
    private static readonly List<(int Button, bool Down)> ButtonEvents = new();
    private static bool _hooked;

    /// <summary>Finds the functions in the loaded drawing library; call once its window is open.</summary>
    public static bool Resolve()
    {
        if (Available) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return Fail("only Linux builds are searched");
            var path = LoadedPath("libraylib");
            if (path is null) return Fail("the drawing library is not mapped");
            var symbols = ElfSymbols.Read(path, ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "glfwPostEmptyEvent"]);
            var handle = NativeLibrary.Load(path);
            if (!symbols.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue("CloseWindow", out var closeAt))
                return Fail("the symbol table lacks the exported functions");
            nint @base = NativeLibrary.GetExport(handle, "InitWindow") - (nint)initAt;
            if (NativeLibrary.GetExport(handle, "CloseWindow") - (nint)closeAt != @base)
                return Fail("the symbol table does not match the loaded library");
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setAt) || !symbols.TryGetValue("glfwPostEmptyEvent", out var postAt))
                return Fail("the window library's functions are not in the symbol table");
            _setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(@base + (nint)setAt);
            _postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)(@base + (nint)postAt);
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            return Fail(e.Message);
        }
    }

    private static bool Fail(string why)
    {
        Problem = why;
        return false;
    }

    /// <summary>Puts our mouse-button callback in front of the drawing library's own (which still runs).</summary>
    public static void HookMouseButtons(nint window)
    {
        if (!Available || _hooked || window == 0) return;
        _previousMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_setMouseButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _hooked = true;
        lock (WakeLock) _live = true;
    }

    /// <summary>Takes the window's callback back before it closes.</summary>
    public static void Unhook(nint window)
    {
        lock (WakeLock) _live = false;
        if (!_hooked || window == 0) return;
        _setMouseButtonCallback(window, (nint)_previousMouseButton);
        _previousMouseButton = null;
        _hooked = false;
        ButtonEvents.Clear();
    }

    public static bool Hooked => _hooked;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Runs on the window's thread, inside the library's event processing.
        if (button is >= 0 and < 3 && action is 0 or 1) ButtonEvents.Add((button, action == 1));
        if (_previousMouseButton != null) _previousMouseButton(window, button, action, mods);
    }

    /// <summary>The button events since the last call, oldest first.</summary>
    public static (int Button, bool Down)[] TakeButtonEvents()
    {
        if (ButtonEvents.Count == 0) return [];
        var all = ButtonEvents.ToArray();
        ButtonEvents.Clear();
        return all;
    }

    /// <summary>Wakes the window thread's event wait; any thread, and harmless once the window is gone.</summary>
    public static void PostEmptyEvent()
    {
        lock (WakeLock)
        {
            if (_live && _postEmptyEvent != null) _postEmptyEvent();
        }
    }

    /// <summary>Path of the mapped shared object whose file name starts with <paramref name="stem"/>.</summary>
    private static string? LoadedPath(string stem)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(stem, StringComparison.Ordinal) && path.Contains(".so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads named entries of an ELF64 little-endian file's static symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
            throw new InvalidDataException($"{path} is not an ELF file");
        if (span[4] != 2 || span[5] != 1) throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A);
        int shnum = BitConverter.ToUInt16(data, 0x3C);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            long sh = checked((long)shoff + (long)i * shentsize);
            if (sh + 64 > data.Length) throw new InvalidDataException($"{path}: section header {i} is outside the file");
            uint type = BitConverter.ToUInt32(data, (int)sh + 4);
            if (type != 2) continue; // SHT_SYMTAB
            long off = (long)BitConverter.ToUInt64(data, (int)sh + 0x18);
            long size = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(data, (int)sh + 0x38);
            long strSh = checked((long)shoff + (long)link * shentsize);
            if (entsize < 24 || off + size > data.Length || strSh + 64 > data.Length) throw new InvalidDataException($"{path}: damaged symbol table");
            long strOff = (long)BitConverter.ToUInt64(data, (int)strSh + 0x18);
            long strSize = (long)BitConverter.ToUInt64(data, (int)strSh + 0x20);
            if (strOff + strSize > data.Length) throw new InvalidDataException($"{path}: damaged string table");
            var strings = span.Slice((int)strOff, (int)strSize);
            for (long at = off; at + 24 <= off + size; at += entsize)
            {
                uint nameAt = BitConverter.ToUInt32(data, (int)at);
                byte info = data[at + 4];
                if ((info & 0xF) != 2 || nameAt >= strings.Length) continue; // STT_FUNC
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name) && BitConverter.ToUInt16(data, (int)at + 6) != 0)
                    found[name] = BitConverter.ToUInt64(data, (int)at + 8);
            }
        }
        return found;
    }
}
