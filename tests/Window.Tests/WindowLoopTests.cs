using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

using Vantorelle.Engine;

namespace Vantorelle.Window.Tests;

/// <summary>Pointer events sent through the X server's test extension, as a device would send them.</summary>
internal static partial class XTest
{
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [LibraryImport("libX11.so.6")] private static partial int XFetchName(nint display, nint window, out nint name);
    [LibraryImport("libX11.so.6")] private static partial int XRaiseWindow(nint display, nint window);
    [LibraryImport("libX11.so.6")] private static partial int XFree(nint data);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    /// <summary>
    /// Puts the top-level window titled <paramref name="title"/> above its siblings (there is no window
    /// manager on the virtual display: the window mapped last is on top).
    /// </summary>
    public static unsafe void Raise(string title)
    {
        var d = XOpenDisplay(0);
        if (d == 0) return;
        try
        {
            if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out nint children, out uint n) == 0) return;
            var list = (nint*)children;
            for (int i = 0; i < n; i++)
            {
                if (XFetchName(d, list[i], out nint name) == 0 || name == 0) continue;
                bool mine = Marshal.PtrToStringUTF8(name) == title;
                XFree(name);
                if (mine) XRaiseWindow(d, list[i]);
            }
            if (children != 0) XFree(children);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Moves the pointer to (x, y) on the screen, then presses and releases the left button back to back.</summary>
    public static void Click(int x, int y)
    {
        var d = XOpenDisplay(0);
        if (d == 0) throw new InvalidOperationException("No X display for the test extension");
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XFlush(d);
            Thread.Sleep(100);
            XTestFakeButtonEvent(d, 1, 1, 0);
            XTestFakeButtonEvent(d, 1, 0, 0);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}

/// <summary>A page backend that hands out a frame when the test pushes one, and says so from the pushing thread.</summary>
internal sealed class PushedFrameBackend : IWebViewBackend
{
    private WebViewFrame? _frame;
    public event Action<WebViewEvent>? EventRaised { add { } remove { } }
    public event Action? FrameReady;
    public bool SignalsFrames => true;
    public void Push(int width, int height)
    {
        Interlocked.Exchange(ref _frame, new WebViewFrame(width, height, new byte[width * height * 4], 1));
        FrameReady?.Invoke();
    }
    public WebViewFrame? TakeFrame() => Interlocked.Exchange(ref _frame, null);
    public void Start(WebViewStartOptions options) { }
    public void Navigate(string url) { }
    public void SetUserAgent(string userAgent) { }
    public void Resize(int width, int height) { }
    public void DispatchMouse(WebMouseEvent e) { }
    public void DispatchKey(WebKeyEvent e) { }
    public void InsertText(string text) { }
    public void EvaluateJS(string script) { }
    public void SetFramesWanted(bool wanted) { }
    public void Dispose() { }
}

public class WindowLoopTests
{
    /// <summary>Counts what the frames saw; read by the driving thread.</summary>
    private sealed class Probe : MonoBehaviour
    {
        public volatile int Frames;
        /// <summary>Frames the world stepped and frames the host presented, counted from the first.</summary>
        public int Stepped, Presented;
        public volatile bool ClickSeen, ReleaseSeen;
        public volatile bool DownloadDone;
        public int WindowX, WindowY;
        public Vantorelle.Engine.WebRequest? Request;
        public string? Url;

        protected override void Start()
        {
            var p = Raylib_cs.Raylib.GetWindowPosition();
            (WindowX, WindowY) = ((int)p.X, (int)p.Y);
        }

        protected override void Update()
        {
            Frames++;
            if (Engine.Input.GetMouseButtonDown(0)) ClickSeen = true;
            if (Engine.Input.GetMouseButtonUp(0)) ReleaseSeen = true;
            if (Url is not null && Request is null)
            {
                Request = Vantorelle.Engine.WebRequest.Get(Url);
                Request.timeout = 20;
                Request.SendWebRequest();
            }
            if (Request is { isDone: true }) DownloadDone = true;
        }
    }

    private const string Title = "window-loop-probe";

    [SkippableFact]
    public void TheLoopSleepsWhenNothingChangesAndWakesForInputADownloadAndAPageFrame()
    {
        Skip.IfNot(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Environment.GetEnvironmentVariable("VANTORELLE_TEST_DISPLAY") == "1",
            "No X display: set DISPLAY, or run ./test.sh, which starts a virtual one");
        // A server that answers once the test lets it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var answer = new ManualResetEventSlim();
        var serving = new Thread(() =>
        {
            try
            {
                using var c = listener.AcceptTcpClient();
                var s = c.GetStream();
                s.ReadExactly(new byte[16]);
                answer.Wait(TimeSpan.FromSeconds(30));
                s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
        }) { IsBackground = true };
        serving.Start();
        var backend = new PushedFrameBackend();
        var log = new List<string>();
        WebViewObject? web = null;
        Probe? probe = null;
        WindowHost? host = null;

        // The only window of this test process: the drawing library opens one window per process
        // reliably, and a window opened after another has closed has crashed test hosts.
        RunOnOwnThread(() =>
        {
            var world = new World();
            world.GetService<WebViewSettings>().BackendFactory = () => backend;
            host = new WindowHost(world, new WindowOptions { Width = 320, Height = 240, Msaa = false, Title = Title });
            probe = new GameObject("probe").AddComponent<Probe>();
            var counts = probe;
            world.RenderPass += () => Interlocked.Increment(ref counts.Stepped);
            host.FramePresented += _ => Interlocked.Increment(ref counts.Presented);
            web = new GameObject("web").AddComponent<WebViewObject>();
            var driver = new Thread(() => Drive(host, probe, web, backend, answer, listener, log)) { IsBackground = true };
            driver.Start();
            host.Run();
            driver.Join();
            world.Dispose();
        });
        listener.Stop();
        Assert.True(host!.EventWaiting, "the window library's functions were not found: the loop polls");
        Assert.Equal(["asleep", "woke for the download", "asleep", "woke for the page frame", "asleep", "woke for the click", "press and release seen"], log);
    }

    private static void RunOnOwnThread(Action a)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { a(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "window" };
        t.Start();
        t.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    private static void Drive(WindowHost host, Probe probe, WebViewObject web, PushedFrameBackend backend, ManualResetEventSlim answer, TcpListener listener, List<string> log)
    {
        try
        {
            bool Until(Func<bool> condition, double seconds = 60)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < seconds)
                {
                    if (condition()) return true;
                    Thread.Sleep(10);
                }
                return condition();
            }
            // Asleep: no frame for half a second once the start-up frames are over, and the last one was
            // presented before the loop went to sleep (not only once something woke it).
            void Asleep(bool record = true)
            {
                int last = -1;
                var quiet = System.Diagnostics.Stopwatch.StartNew();
                var limit = System.Diagnostics.Stopwatch.StartNew();
                while (limit.Elapsed.TotalSeconds < 60)
                {
                    int n = probe.Frames;
                    if (n != last) { last = n; quiet.Restart(); }
                    if (quiet.Elapsed.TotalMilliseconds >= 500)
                    {
                        int stepped = Volatile.Read(ref probe.Stepped), shown = Volatile.Read(ref probe.Presented);
                        if (record) log.Add(shown == stepped ? "asleep" : $"asleep with {stepped - shown} of {stepped} frames not presented");
                        return;
                    }
                    Thread.Sleep(10);
                }
                log.Add($"still drawing ({probe.Frames} frames)");
            }

            Asleep();
            probe.Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x";
            // Setting the address changes nothing on screen: the request goes out with the next frame that input or a wake brings.
            host.World.Frames.Request();
            Thread.Sleep(300);
            answer.Set();
            log.Add(Until(() => probe.DownloadDone) ? "woke for the download" : "no frame after the download");

            Asleep();
            backend.Push(8, 4);
            log.Add(Until(() => web.FrameTexture is { width: 8 }) ? "woke for the page frame" : "no frame after the page frame");

            // Windows of other test classes on the same display may be mapped above this one and take
            // the click: raise the window first, and click again after raising it once more if so.
            bool clicked = false;
            for (int attempt = 0; attempt < 3 && !clicked; attempt++)
            {
                XTest.Raise(Title);
                Asleep(record: attempt == 0);
                XTest.Click(probe.WindowX + 160, probe.WindowY + 120);
                clicked = Until(() => probe.ClickSeen, attempt == 2 ? 10 : 3);
            }
            log.Add(clicked ? "woke for the click" : "no frame after the click");
            if (Until(() => probe.ReleaseSeen, 2)) log.Add("press and release seen");
        }
        catch (Exception e)
        {
            log.Add("driver failed: " + e);
        }
        finally
        {
            host.RequestQuit();
        }
    }
}
