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
/// it lists the case's earlier messages. A send that fails or gets no answer in time says so and
/// keeps the text in the input.
/// </summary>
public class MessageCtl : MonoBehaviour
{
    public const string SendFailedText = "留言发送失败，请稍后重试";
    public const string SendingText = "正在发送…";
    public const float RowHeight = 154;
    /// <summary>How long a send may wait for the service's answer, in seconds.</summary>
    public int sendTimeout = 15;

    public GameObject? MsgObj;
    public GameObject? MsgPnl;
    public Text? inputtxt;
    public InputField? input;
    public ModelControll? modelctl;
    public List<GameObject> msgList = new();
    /// <summary>One line under the input: sending, or why the last send failed (hidden otherwise).</summary>
    public Text? status;
    /// <summary>The list's scroll view: a new row scrolls it to the end.</summary>
    public ScrollRect? scroll;

    /// <summary>True while a message is on its way.</summary>
    public bool Sending { get; private set; }
    /// <summary>Why the last send failed, or null.</summary>
    public string? LastError { get; private set; }
    /// <summary>True once the earlier messages were listed (or the list failed).</summary>
    public bool Listed { get; private set; }

    private bool _listing;

    protected override void Start()
    {
        modelctl ??= FindModel();
        SetStatus(null);
    }

    protected override void OnEnable()
    {
        if (!Listed && !_listing) StartCoroutine(ListEarlier());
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

    /// <summary>Adds a row of the template as it is.</summary>
    public void GetDoctorMsg()
    {
        var row = NewRow();
        if (row is null) return;
        var rt = row.GetComponent<RectTransform>();
        var pnl = MsgPnl?.GetComponent<RectTransform>();
        if (rt is not null && pnl is not null) rt.sizeDelta = new Vector2(pnl.rect.width, RowHeight);
    }

    private GameObject? NewRow()
    {
        if (MsgObj is null || MsgPnl is null) return null;
        var row = GameObject.Instantiate(MsgObj, MsgPnl.transform);
        row.SetActive(true);
        msgList.Add(row);
        return row;
    }

    private GameObject? AddRow(string text, string time, bool atTop = false)
    {
        var row = NewRow();
        if (row is null) return null;
        if (atTop)
        {
            msgList.Remove(row);
            msgList.Insert(_earlier, row);
            row.transform.SetSiblingIndex(_earlier);
            _earlier++;
        }
        var rt = row.GetComponent<RectTransform>();
        var pnl = MsgPnl!.GetComponent<RectTransform>();
        float width = pnl is not null && pnl.rect.width > 0 ? pnl.rect.width : Camera.main?.pixelWidth ?? Screen.width;
        if (rt is not null) rt.sizeDelta = new Vector2(width, RowHeight);
        var obj = row.GetComponent<MessageObj>();
        obj?.SetMsg(text, time);
        obj?.ResetSize();
        if (row.GetComponent<LayoutElement>() is { } le && rt is not null) le.preferredHeight = rt.sizeDelta.Y;
        if (!atTop && scroll is not null) StartCoroutine(ScrollToEnd());
        return row;
    }

    private int _earlier;

    private IEnumerator ScrollToEnd()
    {
        yield return null; // after the list's layout took the new row
        if (scroll is not null) scroll.verticalNormalizedPosition = 0;
    }

    private IEnumerator ListEarlier()
    {
        modelctl ??= FindModel();
        if (modelctl is null || modelctl.baseUrl.Length == 0 || modelctl.MidID.Length == 0) yield break;
        _listing = true;
        var url = MessageRecord.Join(modelctl.baseUrl, MessageRecord.ListPath) + "?mbiId=" + Uri.EscapeDataString(modelctl.MidID);
        using var req = WebRequest.Get(url);
        req.SetRequestHeader("Authorization", modelctl.Token);
        req.timeout = sendTimeout;
        yield return req.SendWebRequest();
        _listing = false;
        Listed = true;
        if (req.responseCode != 200) yield break;
        try
        {
            using var doc = JsonDocument.Parse(req.downloadHandler.data ?? []);
            if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array) yield break;
            foreach (var m in data.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object) continue;
                var text = m.TryGetProperty(MessageKeys.Content, out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "";
                var when = m.TryGetProperty(MessageKeys.CreateTime, out var t) && t.ValueKind == JsonValueKind.String
                    && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
                    ? TimeText(at.ToLocalTime()) : "";
                AddRow(text, when, atTop: true);
            }
        }
        catch (JsonException e)
        {
            Debug.LogWarning("Earlier messages could not be read: " + e.Message);
        }
    }

    private void SetStatus(string? text)
    {
        if (status is null) return;
        status.text = text ?? "";
        status.gameObject.SetActive(text is not null);
    }

    /// <summary>A message's local time as the interface writes times everywhere ("2027-01-02 07:11"), whatever the system's culture.</summary>
    public static string TimeText(DateTimeOffset local) => local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The rows' texts and times, in order.</summary>
    public IEnumerable<(string text, string time)> Rows() =>
        msgList.Where(r => !r.IsDestroyed).Select(r => r.GetComponent<MessageObj>())
            .Select(o => (o?.msgtext?.text ?? "", o?.updateTime?.text ?? ""));
}
