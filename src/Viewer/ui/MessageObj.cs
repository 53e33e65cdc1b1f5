using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>One message row: the text and its time stamp; grows to fit long texts.</summary>
public class MessageObj : MonoBehaviour
{
    public Text? msgtext;
    public Text? updateTime;

    public void SetMsg(string msg, string time)
    {
        if (msgtext is not null) msgtext.text = msg;
        if (updateTime is not null) updateTime.text = time;
    }

    /// <summary>The lines <see cref="ResetSize"/> adds for a text of <paramref name="chars"/> characters in a row <paramref name="width"/> wide.</summary>
    public static int ExtraLines(int chars, float width) => width - 39 > 0 ? (int)(chars * 32f / (width - 39)) : 0;

    /// <summary>The height <see cref="ResetSize"/> gives a row that starts <paramref name="height"/> high.</summary>
    public static float GrownHeight(int chars, float width, float height) => height + ExtraLines(chars, width) * 32;

    // The message text's own height before any growth (a row is reused for other messages).
    private float _textHeight = float.NaN;

    /// <summary>
    /// About 32 px per character: the row grows by 32 px per extra line, the text moves down by 16 px
    /// per line. The text's rectangle grows with the row as well (its middle is where it is placed),
    /// so a long message is shown in full from just under its time instead of cut off.
    /// </summary>
    public void ResetSize()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt is null || msgtext is null) return;
        int lines = ExtraLines(msgtext.text.Length, rt.sizeDelta.X);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, rt.sizeDelta.Y + lines * 32);
        var tr = msgtext.rectTransform;
        if (float.IsNaN(_textHeight)) _textHeight = tr.sizeDelta.Y;
        tr.sizeDelta = new Vector2(tr.sizeDelta.X, _textHeight + lines * 32);
        tr.anchoredPosition = new Vector2(tr.anchoredPosition.X, -50 - 16 * lines);
    }
}
