/*
 * Exercises text input fields and scroll views on a headless 800x600 host: typing, editing keys,
 * clipboard, caret placement, wheel, dragging and inertia. Key and Type queue keyboard input and
 * run one step, so a field has handled it when they return. Most scroll checks compare the
 * content's anchored position in pixels, and rely on the canvas being unscaled so that pointer
 * pixels and content units match. A field must be focused, by a click or by ActivateInputField,
 * before typed input reaches it.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests.UI;

public class InputFieldAndScrollTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    private readonly Canvas _canvas;
    public InputFieldAndScrollTests() => _canvas = DefaultControls.CreateCanvas("Canvas");
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Modifiers go down before the key and stay down through the step, so the field sees them
    /// together. They are released afterwards without a condition, so the next call starts without
    /// ctrl or shift.
    /// </summary>
    private void Key(KeyCode k, bool ctrl = false, bool shift = false)
    {
        if (ctrl) _host.Input.SetKey(KeyCode.LeftControl, true);
        if (shift) _host.Input.SetKey(KeyCode.LeftShift, true);
        _host.Input.PressKey(k);
        _host.Step();
        _host.Input.SetKey(KeyCode.LeftControl, false);
        _host.Input.SetKey(KeyCode.LeftShift, false);
    }

    /// <summary>
    /// The whole string arrives in one step, so a field reports it as one change however many
    /// characters it has.
    /// </summary>
    private void Type(string s)
    {
        _host.Input.AddText(s);
        _host.Step();
    }

    [Fact]
    public void TypingEditingPastingAndEndingAnEdit()
    {
        var field = DefaultControls.CreateInputField("Input", _canvas.transform, "留言", new Vector2(300, 40));
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        _host.Step();
        Assert.True(field.placeholder!.enabled);

        _host.Click(400, 300);
        Assert.True(field.isFocused);
        Type("右肺");
        Type("上叶😀");
        Assert.Equal("右肺上叶😀", field.text);
        // The placeholder shows just while the field is empty.
        Assert.False(field.placeholder.enabled);
        Assert.Equal("右肺上叶😀", field.textComponent!.text);
        Key(KeyCode.Backspace); // removes the whole emoji (two UTF-16 units)
        Assert.Equal("右肺上叶", field.text);
        // Two moves left take the caret from 4 to 2, so the next character lands between 肺 and 上.
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Type("下");
        Assert.Equal("右肺下上叶", field.text);
        // The caret stands at 3 after the insertion, so shift with Home selects the first three
        // characters.
        Key(KeyCode.Home, shift: true);
        Assert.Equal("右肺下", field.selectedText);
        Clipboard.text = "左肺 ";
        // Pasting replaces the selection in a single change, trailing space included, with no
        // intermediate entry for the removal.
        Key(KeyCode.V, ctrl: true);
        Assert.Equal("左肺 上叶", field.text);
        Key(KeyCode.A, ctrl: true);
        Key(KeyCode.C, ctrl: true);
        Assert.Equal("左肺 上叶", Clipboard.text);
        Key(KeyCode.Delete);
        Assert.Equal("", field.text);
        // One entry per edit that altered the text: moving the caret, selecting and copying add
        // none.
        Assert.Equal(["右肺", "右肺上叶😀", "右肺上叶", "右肺下上叶", "左肺 上叶", ""], changes);
        Assert.Empty(ends);

        Type("ok");
        // In this single-line field Return ends the edit and gives up focus instead of inserting a
        // line break.
        Key(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(["ok"], ends);
        // Typing while not focused changes nothing.
        Type("x");
        Assert.Equal("ok", field.text);
    }

    [Fact]
    public void EscapeRestoresAndLimitsAndContentTypesFilter()
    {
        var field = DefaultControls.CreateInputField("Input", _canvas.transform);
        field.text = "abc";
        field.ActivateInputField();
        Type("def");
        // Escape goes back to the text the field had when it was activated, not to an empty one.
        Key(KeyCode.Escape);
        Assert.Equal("abc", field.text);
        Assert.True(field.wasCanceled);

        field.characterLimit = 5;
        field.ActivateInputField();
        // Activation leaves the caret at the end without selecting, so the input is appended. Two
        // characters fit beside abc before the limit of 5 is reached.
        Type("12345");
        Assert.Equal("abc12", field.text);
        // The limit also cuts text assigned from code.
        field.text = "toolongtext";
        Assert.Equal("toolo", field.text);

        // A limit of 0 means no limit, so what shortens the next input is the content type alone.
        field.characterLimit = 0;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "";
        // The leading minus and the digits pass, while the letter and the point are dropped one by
        // one. The rest of the input is kept: -1a2.3 becomes -123.
        Type("-1a2.3");
        Assert.Equal("-123", field.text);
        // Clicking elsewhere ends the edit.
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        _host.Click(5, 5);
        Assert.Equal(["-123"], ends);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void ClickPlacesTheCaretBetweenCharacters()
    {
        var field = DefaultControls.CreateInputField("Input", _canvas.transform, size: new Vector2(300, 40));
        field.text = "一二三四";
        _host.Step();
        var textRt = field.textComponent!.rectTransform;
        var left = textRt.GetScreenRect().xMin;
        float em = field.textComponent.fontSize;
        // Ideographs are about one em wide, so this point is 2 px right of the gap between the
        // second and third character, and that gap is the nearest caret position.
        _host.Click(left + em * 2 + 2, 300);
        Assert.Equal(2, field.caretPosition);
        Type("X");
        Assert.Equal("一二X三四", field.text);
    }

    [Fact]
    public void ScrollViewMovesByWheelAndDragWithinItsContent()
    {
        var view = DefaultControls.CreateScrollView("List", _canvas.transform, horizontal: false, vertical: true, size: new Vector2(200, 200));
        // Clamping and no inertia make the positions below exact: the content can neither
        // overshoot nor drift after release.
        view.movementType = MovementType.Clamped;
        view.inertia = false;
        var content = view.content!;
        // 600 px of content in a 200 px view leaves 400 px to scroll, the number behind the
        // normalized positions below.
        content.sizeDelta = new Vector2(0, 600);
        var item = DefaultControls.CreateButton("Item", content.transform);
        int clicks = 0;
        item.onClick.AddListener(() => clicks++);
        _host.Step();
        Assert.Equal(1f, view.verticalNormalizedPosition, 3); // top shown
        var values = new List<Vector2>();
        view.onValueChanged.AddListener(values.Add);

        _host.SetMouse(400, 300);
        // One notch down moves the content up by 30 px. Five notches up would ask for 150 px, more
        // than the 30 available.
        _host.Input.AddWheel(-1);
        _host.Step();
        Assert.Equal(30, content.anchoredPosition.Y, 2);
        _host.Input.AddWheel(5);
        _host.Step();
        Assert.Equal(0, content.anchoredPosition.Y, 2); // clamped at the top

        // Dragging up by 100 pixels over an inner button scrolls and does not click it.
        _host.SetMouse(400, 300);
        _host.Input.SetMouseButton(0, true);
        _host.Step();
        for (int i = 1; i <= 4; i++) { _host.SetMouse(400, 300 + 25 * i); _host.Step(); }
        _host.Input.SetMouseButton(0, false);
        _host.Step();
        Assert.Equal(100, content.anchoredPosition.Y, 2);
        Assert.Equal(0, clicks);
        // The position runs from 1 at the top to 0 at the bottom: 1 - 100 / 400 = 0.75.
        Assert.Equal(0.75f, view.verticalNormalizedPosition, 3);
        Assert.NotEmpty(values);

        view.verticalNormalizedPosition = 0;
        Assert.Equal(400, content.anchoredPosition.Y, 2);
        // A position written straight into the transform is taken over as the anchored position.
        content.transform.localPosition = new Vector3(content.transform.localPosition.X, 100 + (content.transform.localPosition.Y - content.anchoredPosition.Y), 0);
        // The local y differs from the anchored y by a fixed offset. The line above adds that
        // offset to 100, so the anchored value has to read 100.
        Assert.Equal(100, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void ElasticViewSpringsBackAfterOverscroll()
    {
        var view = DefaultControls.CreateScrollView("List", _canvas.transform, horizontal: true, vertical: false, size: new Vector2(200, 100));
        // The content is wider than the view and starts at its left edge, so pulling it to the
        // right overshoots at once.
        view.content!.sizeDelta = new Vector2(800, 0);
        _host.Step();
        _host.SetMouse(400, 300);
        _host.Input.SetMouseButton(0, true);
        _host.Step();
        // The pointer travels 150 px. The content must follow by less than that, or there would be
        // no resistance.
        for (int i = 1; i <= 5; i++) { _host.SetMouse(400 + 30 * i, 300); _host.Step(); }
        float over = view.content.anchoredPosition.X;
        Assert.InRange(over, 1, 149); // resisted overshoot to the right
        _host.Input.SetMouseButton(0, false);
        // With the button up, 60 steps are enough for the content to return to its edge.
        _host.Step(60);
        Assert.Equal(0, view.content.anchoredPosition.X, 1);
    }

    [Fact]
    public void MultiLineFieldsTakeNewlinesAndHomeEndWorkPerLine()
    {
        var field = DefaultControls.CreateInputField("Msg", _canvas.transform, size: new Vector2(300, 120));
        field.lineType = InputField.LineType.MultiLineNewline;
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        field.ActivateInputField();
        Type("第一行");
        // With this line type Return inserts a line break and keeps the focus, so no end of edit
        // is reported.
        Key(KeyCode.Return);
        Type("second");
        // Home stops at the start of the second line, so > lands before second and not before the
        // first line.
        Key(KeyCode.Home);
        Type(">");
        Key(KeyCode.End);
        Type("!");
        Assert.Equal("第一行\n>second!", field.text);
        Assert.True(field.isFocused);
        Assert.Empty(ends);
        Assert.Equal(2, field.textComponent!.lineCount);
    }

    [Fact]
    public void AFlungListKeepsMovingAfterRelease()
    {
        var view = DefaultControls.CreateScrollView("List", _canvas.transform, horizontal: false, vertical: true, size: new Vector2(200, 200));
        view.movementType = MovementType.Clamped;
        // A range of 1800 px leaves plenty of room for the fling after the 160 px drag.
        view.content!.sizeDelta = new Vector2(0, 2000);
        _host.Step();
        _host.SetMouse(400, 300);
        _host.Input.SetMouseButton(0, true);
        _host.Step();
        for (int i = 1; i <= 4; i++) { _host.SetMouse(400, 300 + 40 * i); _host.Step(); }
        _host.Input.SetMouseButton(0, false);
        _host.Step();
        float atRelease = view.content.anchoredPosition.Y;
        Assert.InRange(atRelease, 160, 200); // the finger moved it 160, inertia has begun
        _host.Step(30);
        float later = view.content.anchoredPosition.Y;
        Assert.True(later > atRelease + 20, $"inertia carried it from {atRelease} to {later}");
        _host.Step(300);
        // The velocity has to become exactly zero in the end, not just approach it.
        Assert.Equal(Vector2.Zero, view.velocity);
    }
}
