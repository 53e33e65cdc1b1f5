/*
 * Public calls such as Navigate, Resize and the input methods queue an async command, and
 * PumpAsync awaits the queued commands one at a time, so two of them do not overlap on the tab.
 * Start sets the options, starts that pump and queues LaunchAsync, which prepares a tab through
 * SetUpPageAsync and loads the first address. Browser events arrive outside the queue: handlers
 * compare their tab or session with _page or _session to ignore a replaced one, then raise
 * EventRaised or feed FrameDecoder, from which TakeFrame collects pixels. Dispose shuts the queue
 * first, then the browser, then deletes the profile.
 */
using System.Net;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;

namespace Vantorelle.Engine.Web;

/// <summary>
/// The web view backend on a headless Chromium owned by this process: started over a pipe (no
/// debugging port; the browser ends with us), a fresh profile per run, only loopback and the
/// allowed hosts reachable. Frames come from the page's screencast (JPEG, acknowledged one by
/// one), are decoded on worker threads and only the newest is kept. Navigations to the message
/// scheme are caught in the page by an injected script that calls an exposed binding; a server
/// redirect to the scheme is answered with 204 at the response stage; a navigation request that
/// still slips through is delivered and the tab is replaced (such a tab stops taking input).
/// </summary>
public sealed class ChromiumWebViewBackend : IWebViewBackend
{
    private const int JpegQuality = 85;

    private readonly ChromiumOptions _options;
    /// <summary>
    /// Stays empty until Start. With an empty scheme SetUpPageAsync injects no intercept script.
    /// </summary>
    private string _scheme = "";

    /// <summary>
    /// Unbounded, so a caller on the main thread can queue work without waiting for the browser.
    /// PumpAsync is the single reader that the option promises.
    /// </summary>
    private readonly Channel<Func<Task>> _commands = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly FrameDecoder _decoder = new();
    private IBrowser? _browser;
    private IPage? _page;
    private ICDPSession? _session;
    private string? _profileDir;
    private string? _userAgent;
    private int _width = 1280, _height = 800;
    /// <summary>
    /// Address that ReplacePageAsync loads into a new tab. It changes when a page finishes with
    /// status 200, so an error page is not what the user gets back.
    /// </summary>
    private string _lastGoodUrl = "about:blank";
    /// <summary>
    /// Written by the Response handler and read by the Load handler, since the load event itself
    /// carries no status.
    /// </summary>
    private int _lastDocumentStatus = 200;
    /// <summary>
    /// Together with _lastMessageAt this lets DeliverMessage recognise a second report of the same
    /// navigation.
    /// </summary>
    private string _lastMessageUrl = "";
    private DateTime _lastMessageAt;
    private HashSet<string> _allowedHosts = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Volatile because Dispose sets it on the caller's thread while the pump and the browser
    /// callbacks read it on others.
    /// </summary>
    private volatile bool _disposed;
    /// <summary>
    /// Kept apart from the session so that a choice made before launch, or before a tab is
    /// replaced, still holds for the next screencast.
    /// </summary>
    private bool _framesWanted = true;
    private Task? _pump;

    public event Action<WebViewEvent>? EventRaised;

    /// <summary>A backend that finds, names and describes its browser as <paramref name="options"/> say.</summary>
    public ChromiumWebViewBackend(ChromiumOptions? options = null) => _options = options ?? new ChromiumOptions();

    /// <summary>Process id of the browser, once started (for diagnostics and tests).</summary>
    public int? BrowserProcessId => _browser?.Process?.Id;

    /// <summary>
    /// Must run before the other calls can have an effect on a page: commands are executed by the
    /// pump started here, and they find no tab until LaunchAsync has run.
    /// </summary>
    public void Start(WebViewStartOptions options)
    {
        _userAgent = options.UserAgent;
        // A width or height of zero or less becomes 1, so the viewport and the screencast get a
        // positive size.
        _width = Math.Max(1, options.Width);
        _height = Math.Max(1, options.Height);
        _allowedHosts = new HashSet<string>(options.AllowedHosts, StringComparer.OrdinalIgnoreCase);
        _scheme = options.MessageScheme;
        // The option fields above are set before the pump starts, because LaunchAsync reads them
        // on another thread.
        _pump = Task.Run(PumpAsync);
        Enqueue(() => LaunchAsync(options.Url));
    }

    public void Navigate(string url) => Enqueue(() => NavigateAsync(url));

    public void SetUserAgent(string userAgent)
    {
        Enqueue(async () =>
        {
            // Stored even without a page, so that SetUpPageAsync can apply it to the first tab and
            // to any replacement.
            _userAgent = userAgent;
            if (_page is not null) await _page.SetUserAgentAsync(userAgent);
        });
    }

    /// <summary>
    /// Clamps as Start does, then compares inside the queued command, so the comparison sees the
    /// size left by earlier resizes.
    /// </summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Enqueue(async () =>
        {
            if (width == _width && height == _height) return;
            _width = width;
            _height = height;
            if (_page is null) return;
            await _page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height });
            // The screencast's maximum size is fixed when it starts; without a restart, frames
            // would stay limited to the former size.
            await RestartScreencastAsync();
        });
    }

    /// <summary>
    /// Translates the event into a DevTools input command. Events queued before a session exists
    /// are dropped, not kept for later.
    /// </summary>
    public void DispatchMouse(WebMouseEvent e)
    {
        Enqueue(async () =>
        {
            if (_session is null) return;
            // Any type not named here is sent as a move, just as any button not named below is
            // sent as "none".
            string type = e.Type switch
            {
                WebMouseEventType.Pressed => "mousePressed",
                WebMouseEventType.Released => "mouseReleased",
                WebMouseEventType.Wheel => "mouseWheel",
                _ => "mouseMoved",
            };
            string button = e.Button switch
            {
                WebMouseButton.Left => "left",
                WebMouseButton.Right => "right",
                WebMouseButton.Middle => "middle",
                _ => "none",
            };
            await _session.SendAsync("Input.dispatchMouseEvent", new
            {
                type,
                x = e.X,
                y = e.Y,
                button,
                buttons = e.Buttons,
                clickCount = e.ClickCount,
                deltaX = e.WheelDeltaX,
                deltaY = e.WheelDeltaY,
                modifiers = e.Modifiers,
            });
        });
    }

    public void DispatchKey(WebKeyEvent e)
    {
        Enqueue(async () =>
        {
            if (_session is null) return;
            // A press that produces text is "keyDown", which inserts it; a press without text is
            // "rawKeyDown". Pressing A with Text "a" gives keyDown, an arrow key with null Text
            // gives rawKeyDown, and both releases give keyUp with no text.
            string type = e.Down ? (e.Text is null ? "rawKeyDown" : "keyDown") : "keyUp";
            await _session.SendAsync("Input.dispatchKeyEvent", new
            {
                type,
                key = e.Key,
                code = e.Code,
                windowsVirtualKeyCode = e.VirtualKeyCode,
                nativeVirtualKeyCode = e.VirtualKeyCode,
                text = e.Down ? e.Text : null,
                unmodifiedText = e.Down ? e.Text : null,
                modifiers = e.Modifiers,
                commands = e.Commands ?? Array.Empty<string>(),
            });
        });
    }

    /// <summary>
    /// Puts text in at the focus without key events, for input that no single key press describes.
    /// </summary>
    public void InsertText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Enqueue(async () =>
        {
            if (_session is null) return;
            await _session.SendAsync("Input.insertText", new { text });
        });
    }

    /// <summary>
    /// Hands the newest decoded frame over once; the result is null until another frame has been
    /// decoded.
    /// </summary>
    public WebViewFrame? TakeFrame() => _decoder.TakeNewest();

    public bool SignalsFrames => true;

    /// <summary>
    /// Handlers are attached to the decoder directly and so run on its worker threads. They should
    /// return quickly and move any work bound to the main thread there.
    /// </summary>
    public event Action? FrameReady
    {
        add => _decoder.Published += value;
        remove => _decoder.Published -= value;
    }

    /// <summary>
    /// Repeating the current value does nothing. Without a session the wish is only stored, and
    /// StartScreencastAsync consults it when the tab is set up.
    /// </summary>
    public void SetFramesWanted(bool wanted) => Enqueue(async () =>
    {
        if (wanted == _framesWanted) return;
        _framesWanted = wanted;
        if (_session is null) return;
        if (wanted) await StartScreencastAsync();
        else await _session.SendAsync("Page.stopScreencast");
    });

    /// <summary>
    /// The result is discarded, and a script error ends up as a warning from the pump. Use
    /// EvaluateAsync where the caller needs either.
    /// </summary>
    public void EvaluateJS(string script) => Enqueue(async () =>
    {
        if (_page is not null) await _page.EvaluateExpressionAsync(script);
    });

    /// <summary>Runs a script expression in the page and returns its value as JSON text (null if the page is not up).</summary>
    public Task<string?> EvaluateAsync(string expression)
    {
        // Continuations run elsewhere because SetResult is called on the pump; a caller's
        // continuation running inline there would hold up the commands behind it.
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_disposed) { done.SetResult(null); return done.Task; }
        Enqueue(async () =>
        {
            try
            {
                if (_page is null) { done.SetResult(null); return; }
                var value = await _page.EvaluateExpressionAsync<JsonElement>(expression);
                // The raw JSON keeps the value's type visible: the expression 1 + 1 returns 2,
                // while 'a' returns "a" including its quotes.
                done.SetResult(value.GetRawText());
            }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task;
    }

    // ---- Command pump: all browser work runs here, one command after another ----

    private void Enqueue(Func<Task> command)
    {
        // After Dispose a command is dropped silently, so late calls from the owner do not throw.
        if (_disposed) return;
        _commands.Writer.TryWrite(command);
    }

    /// <summary>
    /// Runs until _stop is cancelled or the closed queue is empty. Each command is awaited before
    /// the next is read, which keeps input, resizes and navigations in the order they were called.
    /// </summary>
    private async Task PumpAsync()
    {
        try
        {
            await foreach (var command in _commands.Reader.ReadAllAsync(_stop.Token))
            {
                // A failing command is logged and the loop goes on; otherwise one script error
                // would end all later browser work. Once disposed, failures are expected and stay
                // silent.
                try { await command(); }
                catch (Exception ex) when (!_disposed)
                {
                    Debug.LogWarning($"Web view: browser command failed: {ex.GetType().Name}: {ex.Message}");
                }
                catch (Exception) { }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Runs handlers on the calling thread, which may be the pump or a browser callback, not the
    /// main thread. An exception in a handler is logged here so that it cannot break the browser
    /// work that raised the event.
    /// </summary>
    private void Raise(WebViewEvent e)
    {
        if (_disposed) return;
        try { EventRaised?.Invoke(e); }
        catch (Exception ex) { Debug.LogError($"Web view event handler failed: {ex}"); }
    }

    /// <summary>
    /// Runs as the first browser command. If no browser is found or it does not start, Unavailable
    /// is raised and _page and _session stay null, which makes later page commands do nothing.
    /// </summary>
    private async Task LaunchAsync(string url)
    {
        var exe = ChromiumLocator.Find(_options, out var reason);
        if (exe is null)
        {
            Raise(new WebViewEvent(WebViewEventKind.Unavailable, Error: reason));
            return;
        }
        // Done before this run's own directory is created under the same prefix.
        RemoveStaleProfiles(_options.ProfilePrefix);
        _profileDir = Directory.CreateTempSubdirectory(_options.ProfilePrefix).FullName;
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-default-apps", "--no-default-browser-check",
            "--mute-audio", "--hide-scrollbars",
            // Names outside the allowed set do not resolve; addresses are checked per request below.
            "--host-resolver-rules=\"" + HostResolverRules() + "\"",
        };
        // Chromium refuses to start with its sandbox when the user is root, so without this switch
        // such a run would end in Unavailable.
        if (ChromiumLocator.RunningAsRoot) args.Add("--no-sandbox");
        try
        {
            _browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = exe,
                Headless = true,
                Pipe = true,
                UserDataDir = _profileDir,
                Args = args.ToArray(),
                DefaultViewport = null,
                Timeout = 30_000,
            });
        }
        catch (Exception ex)
        {
            Raise(new WebViewEvent(WebViewEventKind.Unavailable, Error: $"Chromium ({exe}) did not start: {ex.Message}. {_options.InstallHint}".TrimEnd()));
            return;
        }
        // Reports a browser that ends by itself. During Dispose the flag is already set, so the
        // intended shutdown raises nothing.
        _browser.Disconnected += (_, _) =>
        {
            if (!_disposed) Raise(new WebViewEvent(WebViewEventKind.Unavailable, Error: "The web view's browser has stopped."));
        };
        // Uses the tab the browser opened at start, if there is one, so that no unused blank tab
        // remains beside it.
        var pages = await _browser.PagesAsync();
        var page = pages.Length > 0 ? pages[0] : await _browser.NewPageAsync();
        await SetUpPageAsync(page);
        Debug.Log($"Web view: Chromium started ({exe})");
        // Raised before the first navigation, so a listener sees Ready ahead of PageFinished or
        // LoadFailed for that address.
        Raise(new WebViewEvent(WebViewEventKind.Ready));
        await NavigateAsync(url);
    }

    /// <summary>Profiles left behind by runs that ended without closing their browser (a day old or more).</summary>
    private static void RemoveStaleProfiles(string prefix)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), prefix + "*"))
            {
                // Caught per directory, so one that is locked or not ours to delete does not keep
                // the rest from being removed.
                try
                {
                    // The prefix also matches profiles of other instances that may still be
                    // running; the age limit keeps recently written ones.
                    if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) > TimeSpan.FromDays(1)) Directory.Delete(dir, recursive: true);
                }
                catch (Exception) { }
            }
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Builds the value of one command line switch: first everything is mapped to "not found", then
    /// exceptions follow. With "a.example" allowed, the list ends in "EXCLUDE [::1], EXCLUDE
    /// a.example".
    /// </summary>
    private string HostResolverRules()
    {
        // The rules apply to address literals too, so loopback is listed explicitly.
        var rules = new List<string> { "MAP * ~NOTFOUND", "EXCLUDE localhost", "EXCLUDE 127.0.0.1", "EXCLUDE [::1]" };
        foreach (var h in _allowedHosts)
        {
            var host = h.Trim();
            // Spaces, commas and quotes are syntax in the rule list or the switch around it, so an
            // entry holding one would change other rules. Such entries are left out, as are blank
            // ones.
            if (host.Length == 0 || host.Contains(' ') || host.Contains(',') || host.Contains('"')) continue;
            // IPv6 addresses need brackets in a rule. They are trimmed first, so an entry gets
            // exactly one pair whether or not it was written with them.
            if (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
                host = "[" + host.Trim('[', ']') + "]";
            var rule = "EXCLUDE " + host;
            if (!rules.Contains(rule, StringComparer.OrdinalIgnoreCase)) rules.Add(rule);
        }
        return string.Join(", ", rules);
    }

    /// <summary>
    /// Prepares a tab fully before it is navigated, for the first launch and for ReplacePageAsync.
    /// The binding, the script and the request interception must be in place first, or the first
    /// document could load without them.
    /// </summary>
    private async Task SetUpPageAsync(IPage page)
    {
        // From here on the handlers of an earlier tab fail their page != _page test and fall
        // silent.
        _page = page;
        if (_userAgent is not null) await page.SetUserAgentAsync(_userAgent);
        await page.SetViewportAsync(new ViewPortOptions { Width = _width, Height = _height });
        await page.ExposeFunctionAsync<string, bool>(_options.BindingName, OnBindingCalled);
        // Applies to documents created after this call, not to the one already open, hence its
        // place before any navigation.
        if (_scheme.Length > 0) await page.EvaluateExpressionOnNewDocumentAsync(InterceptScript(_scheme, _options.BindingName));
        page.Response += (_, e) =>
        {
            if (page != _page) return;
            var r = e.Response;
            if (r.Request.IsNavigationRequest && r.Frame == page.MainFrame)
            {
                // Subframes are excluded by the condition above, so a failed frame inside a good
                // page does not change the page's reported status.
                _lastDocumentStatus = (int)r.Status;
            }
        };
        page.Load += (_, _) =>
        {
            if (page != _page) return;
            var url = page.Url;
            // The browser's own error page after a failed load (reported as LoadFailed) is no page of the site.
            if (url.StartsWith("chrome-error:", StringComparison.OrdinalIgnoreCase)) return;
            int code = _lastDocumentStatus;
            // A page that loads with 404 is still reported as PageFinished with that code, but
            // does not become the address to return to.
            if (code == 200) _lastGoodUrl = url;
            Raise(new WebViewEvent(WebViewEventKind.PageFinished, code, url));
        };
        page.RequestFailed += (_, e) =>
        {
            if (page != _page) return;
            var r = e.Request;
            // An aborted navigation was replaced by another one or answered without content (our 204): no failure.
            if (r.IsNavigationRequest && r.Frame == page.MainFrame && !WebViewMessage.IsMessageUrl(r.Url, _scheme)
                && r.FailureText != "net::ERR_ABORTED")
                Raise(new WebViewEvent(WebViewEventKind.LoadFailed, Url: r.Url, Error: r.FailureText ?? "failed"));
        };
        // A page dialog would wait for an answer for good in a headless browser: notices and
        // leaving a page are accepted, questions are declined.
        page.Dialog += async (_, e) =>
        {
            var d = e.Dialog;
            // Confirm and prompt dialogs fall to the declined side, so the page's script sees a
            // cancelled question.
            bool accept = d.DialogType is DialogType.Alert or DialogType.BeforeUnload;
            Debug.LogWarning($"Web view: the page's {d.DialogType} \"{d.Message}\" was {(accept ? "accepted" : "declined")} (no dialogs in the view)");
            try
            {
                if (accept) await d.Accept();
                else await d.Dismiss();
            }
            catch (Exception) { }
        };
        // A link or script opening a new window: the view shows that page instead.
        page.Popup += (_, e) =>
        {
            var popup = e.PopupPage;
            if (popup is null) return;
            // Queued because NavigateAsync belongs on the pump; this handler runs on a browser
            // callback.
            Enqueue(async () =>
            {
                // The new window's address is known once its first navigation has begun.
                string url = "";
                // Polls at most 20 times with 50 ms between, about one second in all. Other
                // commands wait during this time, so the limit also bounds how long a window
                // without an address can hold them up.
                for (int i = 0; i < 20 && (url.Length == 0 || url == "about:blank"); i++)
                {
                    url = popup.MainFrame?.Url ?? "";
                    if (url.Length == 0 || url == "about:blank") await Task.Delay(50);
                }
                try { await popup.CloseAsync(); } catch (Exception) { }
                // A window that never got a real address, or one outside the allowed set, is
                // closed and the current page stays.
                if (url.Length > 0 && url != "about:blank" && IsAllowed(url)) await NavigateAsync(url);
            });
        };
        var session = await page.CreateCDPSessionAsync();
        // Set before the handler is attached and the domains are enabled, because OnSessionEvent
        // ignores events from a session that is not the current one. A paused request ignored that
        // way would wait for an answer.
        _session = session;
        session.MessageReceived += (_, e) => OnSessionEvent(session, e);
        await session.SendAsync("Page.enable");
        // Nothing is saved to disk from the page.
        await SendQuietly(session, "Page.setDownloadBehavior", new { behavior = "deny" });
        // Every request pauses before it is sent, for the host check; documents pause again when
        // their response arrives, to catch redirects to the message scheme. OnRequestPaused must
        // answer each pause or the load hangs.
        await session.SendAsync("Fetch.enable", new
        {
            patterns = new object[]
            {
                new { urlPattern = "*", requestStage = "Request" },
                new { urlPattern = "*", resourceType = "Document", requestStage = "Response" },
            },
        });
        await StartScreencastAsync();
    }

    /// <summary>
    /// Does nothing without a session or while frames are not wanted, so callers need not check.
    /// The size limits are read at the moment of the call, after Resize has stored new ones.
    /// </summary>
    private Task StartScreencastAsync() =>
        _session is null || !_framesWanted ? Task.CompletedTask : _session.SendAsync("Page.startScreencast", new
        {
            format = "jpeg",
            quality = JpegQuality,
            maxWidth = _width,
            maxHeight = _height,
            everyNthFrame = 1,
        });

    private async Task RestartScreencastAsync()
    {
        if (_session is null || !_framesWanted) return;
        await _session.SendAsync("Page.stopScreencast");
        await StartScreencastAsync();
    }

    /// <summary>
    /// Message addresses are delivered directly, since the browser has nothing to load for them. A
    /// load error is just logged here; the LoadFailed event comes from the page's RequestFailed
    /// handler.
    /// </summary>
    private async Task NavigateAsync(string url)
    {
        if (_session is null) return;
        if (WebViewMessage.IsMessageUrl(url, _scheme)) { DeliverMessage(url); return; }
        var result = await _session.SendAsync("Page.navigate", new { url });
        if (result is { } r && r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text)
            Debug.LogWarning($"Web view: {url} did not load ({text})");
    }

    /// <summary>
    /// Called by the injected script. The address comes from the page, so DeliverMessage checks its
    /// scheme again; the return value exists because the binding needs a result.
    /// </summary>
    private bool OnBindingCalled(string url)
    {
        DeliverMessage(url);
        return true;
    }

    /// <summary>
    /// All routes for a message meet here: the page's binding, a redirect, a requested navigation
    /// and Navigate itself.
    /// </summary>
    private void DeliverMessage(string url)
    {
        if (!WebViewMessage.IsMessageUrl(url, _scheme)) return;
        // The routes run on different threads, so the comparison and the update must be one step.
        // The event is raised after the lock is released, so a handler cannot hold it.
        lock (_decoder)
        {
            // The page script and the navigation fallback may both see one navigation.
            if (url == _lastMessageUrl && DateTime.UtcNow - _lastMessageAt < TimeSpan.FromSeconds(1)) return;
            // The second counts from the last delivered message, not from a dropped repeat. The
            // same address at 0, 0.8 and 1.2 seconds is delivered at 0 and 1.2.
            _lastMessageUrl = url;
            _lastMessageAt = DateTime.UtcNow;
        }
        Raise(new WebViewEvent(WebViewEventKind.Message, Url: url));
    }

    private void OnSessionEvent(ICDPSession session, MessageEventArgs e)
    {
        // A replaced tab may still send frames and requests while it closes; they must not reach
        // the decoder or raise events.
        if (_disposed || session != _session) return;
        try
        {
            switch (e.MessageID)
            {
                case "Page.screencastFrame":
                    OnFrame(session, e.MessageData);
                    break;
                case "Fetch.requestPaused":
                    OnRequestPaused(session, e.MessageData);
                    break;
                case "Page.frameRequestedNavigation":
                    if (e.MessageData.TryGetProperty("url", out var u) && WebViewMessage.IsMessageUrl(u.GetString(), _scheme))
                    {
                        var url = u.GetString()!;
                        // The replacement is queued so it does not run in the middle of another
                        // command that uses the present session. The address is copied out first
                        // because the command runs later.
                        Enqueue(async () =>
                        {
                            DeliverMessage(url);
                            await ReplacePageAsync();
                        });
                    }
                    break;
            }
        }
        catch (Exception ex)
        {
            Debug.LogWarning($"Web view: {e.MessageID} not handled: {ex.Message}");
        }
    }

    private void OnFrame(ICDPSession session, JsonElement data)
    {
        // This sessionId is the number the acknowledgement must repeat; it is unrelated to the
        // DevTools session object.
        int id = data.GetProperty("sessionId").GetInt32();
        var jpeg = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
        // Acknowledged before decoding, because the browser holds back further frames until it
        // hears; waiting for the decoder would slow the screencast to its pace.
        _ = SendQuietly(session, "Page.screencastFrameAck", new { sessionId = id });
        _decoder.Submit(jpeg);
    }

    /// <summary>
    /// Answers one paused request with exactly one of fail, continue or fulfil. At the request
    /// stage the host decides; at the response stage the redirect target does.
    /// </summary>
    private void OnRequestPaused(ICDPSession session, JsonElement d)
    {
        var requestId = d.GetProperty("requestId").GetString();
        var url = d.GetProperty("request").GetProperty("url").GetString() ?? "";
        // The two stages share one event, and a status code or an error reason is present only
        // once a response, or its failure, is known.
        bool responseStage = d.TryGetProperty("responseStatusCode", out var status) || d.TryGetProperty("responseErrorReason", out _);
        if (!responseStage)
        {
            if (!IsAllowed(url))
            {
                Debug.LogWarning($"Web view: blocked a request to {HostOf(url)} (not an allowed host)");
                _ = SendQuietly(session, "Fetch.failRequest", new { requestId, errorReason = "BlockedByClient" });
            }
            else _ = SendQuietly(session, "Fetch.continueRequest", new { requestId });
            return;
        }
        // A failed response has no status code, which leaves the element undefined and gives 0. It
        // then skips the redirect check and is continued.
        int code = status.ValueKind == JsonValueKind.Number ? status.GetInt32() : 0;
        string? location = null;
        if (code is >= 300 and < 400 && d.TryGetProperty("responseHeaders", out var headers))
            foreach (var h in headers.EnumerateArray())
                if (string.Equals(h.GetProperty("name").GetString(), "location", StringComparison.OrdinalIgnoreCase))
                    location = h.GetProperty("value").GetString();
        if (WebViewMessage.IsMessageUrl(location, _scheme))
        {
            // A 302 whose Location is a message address becomes a message, and the 204 that
            // follows leaves the current page showing instead of starting a navigation.
            DeliverMessage(location!.Trim());
            _ = SendQuietly(session, "Fetch.fulfillRequest", new { requestId, responseCode = 204, body = "" });
        }
        else _ = SendQuietly(session, "Fetch.continueRequest", new { requestId });
    }

    private static async Task SendQuietly(ICDPSession session, string method, object args)
    {
        try { await session.SendAsync(method, args); }
        catch (Exception) { /* the page went away meanwhile */ }
    }

    internal bool IsAllowed(string url) => IsAllowedUrl(url, _allowedHosts);

    /// <summary>Loopback, the allowed hosts, and local schemes (data, blob, about) are reachable.</summary>
    public static bool IsAllowedUrl(string url, ICollection<string> allowedHosts)
    {
        // Relative or malformed addresses are refused, since no host can be read from them.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme is "data" or "blob" or "about") return true;
        if (uri.Scheme is not ("http" or "https" or "ws" or "wss")) return false;
        // The host is compared in its ASCII form, so an international name must be listed as
        // "xn--..." to match. Brackets are trimmed on both sides to let IPv6 entries match however
        // they are written.
        var host = uri.IdnHost.Trim('[', ']');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip)) return true;
        foreach (var allowed in allowedHosts)
            if (string.Equals(allowed.Trim('[', ']'), host, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string HostOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "?";

    /// <summary>
    /// Runs on the pump. The new tab is complete before the old one is closed, so the browser is
    /// not left without a tab in between.
    /// </summary>
    private async Task ReplacePageAsync()
    {
        if (_browser is null) return;
        var old = _page;
        var oldSession = _session;
        // Cleared first so that events from the old session are ignored even while the new tab is
        // still being created.
        _session = null;
        var page = await _browser.NewPageAsync();
        await SetUpPageAsync(page);
        if (oldSession is not null) await SendQuietly(oldSession, "Page.stopScreencast", new { });
        if (old is not null)
        {
            try { await old.CloseAsync(); }
            catch (Exception) { }
        }
        Debug.Log("Web view: replaced the tab after a message navigation reached the browser");
        // Returns to the last page that loaded with 200, or to about:blank if there was none.
        // State the old document held only in memory is lost.
        await NavigateAsync(_lastGoodUrl);
    }

    /// <summary>
    /// Blocks the caller for up to about three seconds while the browser closes. A second call
    /// returns at once.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is shut down, so that the errors and the disconnect caused by
        // closing are neither logged by the pump nor raised as events.
        _disposed = true;
        _commands.Writer.TryComplete();
        _stop.Cancel();
        var browser = _browser;
        if (browser is not null)
        {
            try
            {
                // Not on the caller's context: a blocked main thread must not be needed to finish.
                if (!Task.Run(async () => await browser.CloseAsync()).Wait(TimeSpan.FromSeconds(3)))
                    browser.Process?.Kill(entireProcessTree: true);
            }
            catch (Exception)
            {
                try { browser.Process?.Kill(entireProcessTree: true); } catch (Exception) { }
            }
        }
        // Comes after the browser has been closed or killed, because a running browser keeps files
        // in its profile open. A directory that still cannot be deleted is left for
        // RemoveStaleProfiles in a later run.
        if (_profileDir is not null)
        {
            try { Directory.Delete(_profileDir, recursive: true); }
            catch (Exception) { }
        }
    }

    /// <summary>
    /// Runs in every document before the page's own scripts: navigations to the message scheme
    /// (links, location changes, form targets through the Navigation API, and window.open) are
    /// stopped in the page and handed to the binding instead.
    /// </summary>
    private static string InterceptScript(string scheme, string binding) => $$"""
        (() => {
          const scheme = {{JsonSerializer.Serialize(scheme.ToLowerInvariant())}};
          const binding = {{JsonSerializer.Serialize(binding)}};
          const ours = (u) => typeof u === 'string' && u.trim().slice(0, scheme.length).toLowerCase() === scheme;
          const send = (u) => { try { window[binding](String(u).trim()); } catch (e) { } };
          if (window.navigation && typeof window.navigation.addEventListener === 'function') {
            window.navigation.addEventListener('navigate', (e) => {
              const u = e.destination && e.destination.url;
              if (ours(u)) { if (e.cancelable) e.preventDefault(); send(u); }
            });
          } else {
            document.addEventListener('click', (e) => {
              const a = e.target && e.target.closest ? e.target.closest('a[href]') : null;
              if (a && ours(a.href) && !e.defaultPrevented) { e.preventDefault(); send(a.href); }
            }, true);
          }
          // Form submissions to the scheme (GET: the fields become the query).
          const formUrl = (form, submitter) => {
            const action = (submitter && submitter.getAttribute && submitter.getAttribute('formaction')) || form.action;
            if (!ours(action)) return null;
            const q = action.indexOf('?');
            const base = q < 0 ? action : action.slice(0, q);
            const fields = new URLSearchParams(new FormData(form)).toString();
            return fields.length ? base + '?' + fields : base;
          };
          document.addEventListener('submit', (e) => {
            const u = formUrl(e.target, e.submitter);
            if (u !== null && !e.defaultPrevented) { e.preventDefault(); send(u); }
          }, true);
          const submit = HTMLFormElement.prototype.submit;
          HTMLFormElement.prototype.submit = function () {
            const u = formUrl(this, null);
            if (u !== null) { send(u); return; }
            return submit.call(this);
          };
          const open = window.open;
          window.open = function (u, ...rest) {
            if (ours(String(u))) { send(String(u)); return null; }
            return open.call(window, u, ...rest);
          };
        })();
        """;

    /// <summary>
    /// Decodes screencast JPEGs on worker threads (a frame takes about 25 ms at 1280 × 800, so a
    /// few decode side by side to keep up with the page); only the newest frame is kept, and a
    /// frame that finishes after a newer one is dropped.
    /// </summary>
    private sealed class FrameDecoder
    {
        private const int Workers = 3;
        /// <summary>
        /// Guards the fields below; decoding itself happens outside it, so Submit and TakeNewest do
        /// not wait for a JPEG.
        /// </summary>
        private readonly object _gate = new();
        /// <summary>
        /// At most one frame waits, which bounds both memory and delay when the page draws faster
        /// than the workers decode.
        /// </summary>
        private byte[]? _pendingJpeg;
        private long _pendingSeq;
        /// <summary>
        /// Number of running workers. It rises in Submit and falls in Work, both under the lock.
        /// </summary>
        private int _busy;
        private long _submitted;
        /// <summary>
        /// Sequence number of the newest frame kept so far. It is not reset when that frame is
        /// taken, so an older one finishing later is still refused.
        /// </summary>
        private long _published;
        private WebViewFrame? _newest;
        /// <summary>Raised on the decoding thread after a newer frame was kept.</summary>
        public event Action? Published;

        /// <summary>
        /// Numbers frames in order of arrival. With frames 1 to 3 being decoded, frame 4 waits;
        /// when frame 5 arrives it takes that place and 4 is never decoded.
        /// </summary>
        public void Submit(byte[] jpeg)
        {
            long seq;
            lock (_gate)
            {
                seq = ++_submitted;
                if (_busy >= Workers)
                {
                    // All workers busy: this frame waits, replacing any older waiting one.
                    _pendingJpeg = jpeg;
                    _pendingSeq = seq;
                    return;
                }
                _busy++;
            }
            _ = Task.Run(() => Work(jpeg, seq));
        }

        public WebViewFrame? TakeNewest()
        {
            lock (_gate)
            {
                var f = _newest;
                _newest = null;
                return f;
            }
        }

        /// <summary>
        /// Decodes its frame, then takes the waiting one if there is one, and ends when nothing
        /// waits. A damaged JPEG costs one frame, not the worker.
        /// </summary>
        private void Work(byte[] jpeg, long seq)
        {
            while (true)
            {
                try
                {
                    var img = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                    var frame = new WebViewFrame(img.Width, img.Height, FlipRows(img.Data, img.Width, img.Height), seq);
                    lock (_gate)
                    {
                        // Workers finish in any order: if frame 5 was kept while 3 was still
                        // decoding, 3 fails this test and is discarded.
                        if (seq > _published)
                        {
                            _published = seq;
                            _newest = frame;
                        }
                    }
                    // Raised outside the lock, so a handler may call TakeNewest. It can get null
                    // there, for instance when another thread has already taken the frame.
                    Published?.Invoke();
                }
                catch (Exception ex)
                {
                    Debug.LogWarning($"Web view: a frame could not be decoded: {ex.Message}");
                }
                lock (_gate)
                {
                    // Looking for a waiting frame and giving up the worker's place happen under
                    // one lock. Otherwise Submit could leave a frame waiting just as the last
                    // worker ends, and nobody would decode it.
                    if (_pendingJpeg is null)
                    {
                        _busy--;
                        return;
                    }
                    jpeg = _pendingJpeg;
                    seq = _pendingSeq;
                    _pendingJpeg = null;
                }
            }
        }

        /// <summary>
        /// Turns the image's top-down rows into bottom-up order. For 2 × 3 pixels a row is 8 bytes,
        /// so row 0 moves to offset 16, row 1 stays at 8 and row 2 moves to 0.
        /// </summary>
        private static byte[] FlipRows(byte[] rgba, int w, int h)
        {
            var flipped = new byte[rgba.Length];
            int stride = w * 4;
            for (int y = 0; y < h; y++)
                Buffer.BlockCopy(rgba, y * stride, flipped, (h - 1 - y) * stride, stride);
            return flipped;
        }
    }
}
