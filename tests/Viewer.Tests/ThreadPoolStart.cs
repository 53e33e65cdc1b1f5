using System.Runtime.CompilerServices;

namespace Vantorelle.Viewer.Tests;

/// <summary>
/// Many tests here hold a pool thread while they wait (scripted servers that keep an answer back, a
/// case service in this same process, requests that are meant to stall), next to others whose case
/// service and downloads need pool threads to answer at all. The pool adds threads only slowly once
/// its minimum is taken, so on a loaded machine an answer could wait longer than the viewer's own
/// time-outs for a thread; starting with enough threads keeps those waits about the work itself.
/// </summary>
internal static class ThreadPoolStart
{
    [ModuleInitializer]
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
