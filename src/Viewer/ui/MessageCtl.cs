using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vantorelle.CaseFormat;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// The message board: sends the input's text about the case to the case service and, once the
/// service has stored it, adds it as a row with the local date and time. When the board first opens
/// it lists the case's newest messages, one page at a time, and the next older page whenever the
/// list is scrolled near its top. Every answer is bounded in size and time; a list that cannot be
/// read says so in the board. Only the rows in and next to the view exist as objects (made from the
/// template and reused), so a case with thousands of messages opens and scrolls as fast as one with
/// a few. A send that fails or gets no answer in time says so and keeps the text in the input.
/// </summary>
public class MessageCtl : MonoBehaviour
{
    public const string SendFailedText = "留言发送失败，请稍后重试";
    public const string SendingText = "正在发送…";
    /// <summary>Shown in the board when a page of the list could not be read; the reason follows it.</summary>
    public const string ListFailedText = "留言读取失败";
    public const float RowHeight = 154;
    /// <summary>Space between rows and above the first and below the last one.</summary>
    public const float RowGap = 6;
    /// <summary>Messages asked for in one page of the list.</summary>
    public const int PageSize = CasePaths.MessagePageMax;
    /// <summary>
    /// The largest list answer read. A page of 100 messages of the longest kind, every character
    /// escaped, is about 1.3 MiB; anything longer is not a page and is cut off where it passes this.
    /// </summary>
    public const long MaxListAnswerBytes = 2L << 20;
    /// <summary>How long a send may wait for the service's answer, in seconds.</summary>
    public int sendTimeout = 15;
    /// <summary>How long one page of the list may take to arrive, in seconds.</summary>
    public int listTimeout = 15;

    public GameObject? MsgObj;
    /// <summary>The list's content panel; the shown rows are its children, placed from its top.</summary>
    public GameObject? MsgPnl;
    public Text? inputtxt;
    public InputField? input;
    public ModelControll? modelctl;
    /// <summary>The row objects shown now, top to bottom (rows out of view have none).</summary>
    public List<GameObject> msgList = new();
    /// <summary>One line under the input: sending, or why the last send failed (hidden otherwise).</summary>
    public Text? status;
    /// <summary>The list's scroll view; without one every row from the top down to the screen's height is shown.</summary>
    public ScrollRect? scroll;
    /// <summary>A line over the list saying why it could not be read (hidden otherwise).</summary>
    public Text? listNotice;

    /// <summary>True while a message is on its way.</summary>
    public bool Sending { get; private set; }
    /// <summary>Why the last send failed, or null.</summary>
    public string? LastError { get; private set; }
    /// <summary>True once the newest page was listed (or listing it failed).</summary>
    public bool Listed { get; private set; }
    /// <summary>Why the last page of the list could not be read, or null.</summary>
    public string? ListError { get; private set; }
    /// <summary>True while a page of the list is on its way.</summary>
    public bool Listing => _listing;
    /// <summary>True while the service has older messages than the oldest row.</summary>
    public bool HasOlder => _next is not null;
    /// <summary>Pages of the list read so far.</summary>
    public int PagesRead { get; private set; }

    private bool _listing;
    private string? _next;

    private sealed class Entry(string text, string time)
    {
        public readonly string Text = text;
        public readonly string Time = time;
        public float Height;
    }

    // Every row, oldest at the top; _tops[i] is where row i starts below the content's top.
    private readonly List<Entry> _entries = new();
    private float[] _tops = [RowGap];
    private bool _measured;
    private float _width = -1;
    private bool _toEnd;
    private readonly Dictionary<Entry, GameObject> _shown = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<GameObject> _spare = new();

    protected override void Start()
    {
        modelctl ??= FindModel();
        SetStatus(null);
        SetNotice(null);
    }

    protected override void OnEnable()
    {
        // Reopening the board after a failed page tries that page again.
        if (ListError is not null && !_listing)
        {
            ListError = null;
            SetNotice(null);
            if (PagesRead == 0) StartCoroutine(ListPage(null));
            else if (_next is not null) StartCoroutine(ListPage(_next));
        }
        else if (!Listed && !_listing) StartCoroutine(ListPage(null));
    }

    private static ModelControll? FindModel() =>
        GameObject.Find("ModelRoot")?.GetComponent<ModelControll>() ?? GameObject.FindObjectOfType<ModelControll>();

    private string CurrentText => input?.text ?? inputtxt?.text ?? "";

    /// <summary>Sends the input's text (the send control).</summary>
    public void UpDateMsg()
    {
        if (Sending) return;
        var text = CurrentText;
        modelctl ??= FindModel();
        if (modelctl is null) return;
        var url = MessageRecord.Join(modelctl.baseUrl, MessageRecord.SavePath);
        StartCoroutine(ConnectPost(url, MessageRecord.Body(modelctl.MidID, text), text));
    }

    public IEnumerator ConnectPost(string url, byte[] postBytes, string sentText)
    {
        Sending = true;
        LastError = null;
        SetStatus(SendingText);
        using var req = WebRequest.Post(url, postBytes, "application/json;charset=UTF-8");
        req.SetRequestHeader("Authorization", modelctl?.Token ?? "");
        req.timeout = sendTimeout;
        req.maxBytes = MaxListAnswerBytes;
        yield return req.SendWebRequest();
        Sending = false;
        if (req.responseCode == 200)
        {
            AddRow(sentText, TimeText(DateTimeOffset.Now));
            if (input is not null) input.text = "";
            else if (inputtxt is not null) inputtxt.text = "";
            SetStatus(null);
        }
        else
        {
            LastError = req.responseCode == 0 ? "no answer from the case service" : $"the case service answered {req.responseCode}";
            Debug.LogWarning("Message not sent: " + LastError);
            SetStatus(SendFailedText);
        }
    }

    /// <summary>Adds a row with the template's texts as they are.</summary>
    public void GetDoctorMsg()
    {
        var template = MsgObj?.GetComponent<MessageObj>();
        AddRow(template?.msgtext?.text ?? "", template?.updateTime?.text ?? "");
    }

    private void AddRow(string text, string time)
    {
        _entries.Add(new Entry(text, time));
        _measured = false;
        _toEnd = true;
    }

    // ---- the list, a page at a time ------------------------------------------------------------

    private IEnumerator ListPage(string? before)
    {
        modelctl ??= FindModel();
        if (modelctl is null || modelctl.baseUrl.Length == 0 || modelctl.MidID.Length == 0) yield break;
        _listing = true;
        var url = MessageRecord.Join(modelctl.baseUrl, MessageRecord.ListPath) + "?" + CasePaths.CaseQuery + "=" + Uri.EscapeDataString(modelctl.MidID)
            + "&" + CasePaths.MessagePageSize + "=" + PageSize.ToString(CultureInfo.InvariantCulture)
            + (before is null ? "" : "&" + CasePaths.MessageBefore + "=" + Uri.EscapeDataString(before));
        using var req = WebRequest.Get(url);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        req.SetRequestHeader("Authorization", modelctl.Token);
        req.timeout = listTimeout;
        req.maxBytes = MaxListAnswerBytes;
        yield return req.SendWebRequest();
        _listing = false;
        Listed = true;
        string? failure;
        string shown;
        if (req.result == WebRequestResult.Success && req.responseCode == 200)
        {
            failure = ReadPage(req.downloadHandler.data ?? [], before);
            shown = "回答无法读取";
        }
        else if (req.result == WebRequestResult.DataProcessingError && req.error?.Contains("limit", StringComparison.Ordinal) == true)
        {
            failure = $"the answer is longer than {MaxListAnswerBytes >> 20} MiB ({req.error})";
            shown = "回答过大";
        }
        else if (req.result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError)
        {
            failure = $"no complete answer from the case service ({req.error})";
            shown = "服务无完整回答";
        }
        else
        {
            failure = $"the case service answered {req.responseCode}";
            shown = $"服务回答 {req.responseCode}";
        }
        if (failure is null)
        {
            Debug.Log($"Messages: page {PagesRead} read ({req.downloadHandler.data?.Length ?? 0} bytes, {_entries.Count} rows in all{(HasOlder ? ", older ones remain" : "")}) in {clock.Elapsed.TotalMilliseconds:F0} ms");
            yield break;
        }
        ListError = failure;
        Debug.LogWarning("Messages could not be listed: " + failure);
        SetNotice(ListFailedText + "：" + shown);
    }

    /// <summary>Adds one page's messages above the rows there are; the reason when the page is not one.</summary>
    private string? ReadPage(byte[] body, string? before)
    {
        var page = new List<Entry>();
        string? next;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                return "the answer holds no list of messages";
            foreach (var m in data.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object) continue;
                var text = m.TryGetProperty(MessageKeys.Content, out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "";
                var when = m.TryGetProperty(MessageKeys.CreateTime, out var t) && t.ValueKind == JsonValueKind.String
                    && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
                    ? TimeText(at.ToLocalTime()) : "";
                page.Add(new Entry(text, when));
            }
            next = doc.RootElement.TryGetProperty(CasePaths.MessageNext, out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        }
        catch (JsonException e)
        {
            return "the answer is not JSON: " + e.Message;
        }
        PagesRead++;
        // A page that names itself as the next one, or an empty page that names any, would be asked
        // for again and again: the list ends there.
        if (next == before || page.Count == 0) next = null;
        _next = next;
        // Pages come newest first; the board shows the oldest at the top.
        page.Reverse();
        bool first = _entries.Count == 0 && before is null;
        _entries.InsertRange(0, page);
        _measured = false;
        if (first) _toEnd = true;
        else if (_width > 0 && Content is { } c)
        {
            // The rows in view stay where they are: the content grows and moves down by what was put
            // above them, in one step (a taller content moved later would be pulled back first).
            float total = _tops[^1];
            Measure(c, _width, resized: false);
            if (scroll is not null) c.anchoredPosition += new Vector2(0, _tops[^1] - total);
        }
        return null;
    }

    // ---- the rows in view ----------------------------------------------------------------------

    private RectTransform? Content => MsgPnl?.GetComponent<RectTransform>();

    private float RowWidth()
    {
        var pnl = Content;
        return pnl is not null && pnl.rect.width > 0 ? pnl.rect.width : Camera.main?.pixelWidth ?? Screen.width;
    }

    private static float Height(string text, float width) => MessageObj.GrownHeight(text.Length, width, RowHeight);

    /// <summary>Where the view starts below the content's top, and its height.</summary>
    private (float Top, float Height) View()
    {
        if (scroll is null || Content is not { } c) return (0, Screen.height);
        return (c.anchoredPosition.Y, scroll.viewRect.rect.height);
    }

    protected override void LateUpdate()
    {
        if (MsgPnl is null || Content is not { } content) return;
        float width = RowWidth();
        bool changed = false;
        if (width != _width || !_measured)
        {
            bool resized = width != _width;
            _width = width;
            Measure(content, width, resized);
            if (resized)
            {
                foreach (var row in _shown.Values) Hide(row);
                _shown.Clear();
            }
            changed = true;
        }
        var (top, height) = View();
        if (_toEnd)
        {
            _toEnd = false;
            if (scroll is not null)
            {
                content.anchoredPosition = new Vector2(content.anchoredPosition.X, MathF.Max(0, _tops[^1] - height));
                scroll.StopMovement();
                (top, height) = View();
            }
        }
        changed |= ShowRows(top - height / 2, top + height * 1.5f, width);
        if (changed) gameObject.World?.Frames.Request();

        // Near the top with older messages to come: the next page.
        if (Listed && _next is not null && !_listing && ListError is null && top < height && isActiveAndEnabled)
            StartCoroutine(ListPage(_next));
    }

    /// <summary>Where every row starts, and the content as tall as all of them (heights made anew when resized).</summary>
    private void Measure(RectTransform content, float width, bool resized)
    {
        if (_tops.Length != _entries.Count + 1) _tops = new float[_entries.Count + 1];
        float y = RowGap;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (resized || e.Height == 0) e.Height = Height(e.Text, width);
            _tops[i] = y;
            y += e.Height + RowGap;
        }
        _tops[_entries.Count] = y;
        content.sizeDelta = new Vector2(content.sizeDelta.X, y);
        _measured = true;
    }

    /// <summary>Makes the rows between <paramref name="from"/> and <paramref name="to"/> (below the content's top) exist, and only those.</summary>
    private bool ShowRows(float from, float to, float width)
    {
        int n = _entries.Count;
        // The first row that ends below `from`, then every row that starts above `to`.
        int first = Math.Max(0, UpperBound(_tops, n, from) - 1);
        int last = first;
        while (last < n && _tops[last] < to) last++;
        bool changed = false;
        // Rows that left the range go back to the spares.
        if (_shown.Count > 0)
        {
            List<Entry>? gone = null;
            foreach (var (e, row) in _shown)
            {
                int i = IndexNear(e, first, last);
                if (i < 0) (gone ??= new()).Add(e);
            }
            if (gone is not null)
                foreach (var e in gone)
                {
                    Hide(_shown[e]);
                    _shown.Remove(e);
                    changed = true;
                }
        }
        msgList.Clear();
        for (int i = first; i < last; i++)
        {
            var e = _entries[i];
            if (!_shown.TryGetValue(e, out var row))
            {
                row = Make(e, width);
                if (row is null) break;
                _shown[e] = row;
                changed = true;
            }
            if (row.GetComponent<RectTransform>() is { } rt && rt.anchoredPosition.Y != -_tops[i])
            {
                rt.anchoredPosition = new Vector2(0, -_tops[i]);
                changed = true;
            }
            msgList.Add(row);
        }
        return changed;
    }

    private int IndexNear(Entry e, int first, int last)
    {
        for (int i = first; i < last; i++)
            if (ReferenceEquals(_entries[i], e)) return i;
        return -1;
    }

    /// <summary>The number of tops at or above <paramref name="y"/>.</summary>
    private static int UpperBound(float[] tops, int n, float y)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (tops[mid] <= y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private GameObject? Make(Entry e, float width)
    {
        if (MsgObj is null || MsgPnl is null) return null;
        var row = _spare.Count > 0 ? _spare.Pop() : GameObject.Instantiate(MsgObj, MsgPnl.transform);
        row.SetActive(true);
        if (row.GetComponent<RectTransform>() is { } rt)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(width, RowHeight);
        }
        var obj = row.GetComponent<MessageObj>();
        obj?.SetMsg(e.Text, e.Time);
        obj?.ResetSize();
        return row;
    }

    private void Hide(GameObject row)
    {
        row.SetActive(false);
        _spare.Push(row);
    }

    private void SetStatus(string? text)
    {
        if (status is null) return;
        status.text = text ?? "";
        status.gameObject.SetActive(text is not null);
    }

    private void SetNotice(string? text)
    {
        var line = listNotice ?? (text is null ? null : status);
        if (line is null) return;
        line.text = text ?? "";
        line.gameObject.SetActive(text is not null);
    }

    /// <summary>A message's local time as the interface writes times everywhere ("2027-01-02 07:11"), whatever the system's culture.</summary>
    public static string TimeText(DateTimeOffset local) => local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>Every row's text and time, top (oldest) to bottom, whether shown now or not.</summary>
    public IEnumerable<(string text, string time)> Rows() => _entries.Select(e => (e.Text, e.Time));

    /// <summary>Rows there are (read or sent), shown or not.</summary>
    public int RowCount => _entries.Count;
}
