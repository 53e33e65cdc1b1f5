/*
 * Drives buttons, sliders, toggles, scrollbars and drag handlers with simulated mouse and touch
 * input and checks their values, states and events. xUnit builds a new instance for each test, so
 * a test starts with its own 800x600 host and canvas, and the host is disposed afterwards. Mouse
 * and touch state is set on the host first and reaches the controls when Step runs, so checks on
 * input come after a step. Positions are screen pixels with y growing upwards, which puts a
 * centred control around (400, 300).
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests.UI;

public class ControlTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// canvas is created.
    /// </summary>
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    private readonly Canvas _canvas;
    public ControlTests() => _canvas = DefaultControls.CreateCanvas("Canvas");
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Moves to the start and steps before pressing, so the press lands on whatever lies under that
    /// point. The button then stays down while the pointer travels in equal parts with one step per
    /// part, and is released at the end point.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        _host.SetMouse(from.X, from.Y);
        _host.Step();
        _host.Input.SetMouseButton(0, true);
        _host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. With 4
            // steps the pointer visits 1/4, 2/4, 3/4 and exactly the end point.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            _host.SetMouse(p.X, p.Y);
            _host.Step();
        }
        _host.Input.SetMouseButton(0, false);
        _host.Step();
    }

    [Fact]
    public void ButtonClicksOnlyWhenPressedAndReleasedOverIt()
    {
        var button = DefaultControls.CreateButton("Ok", _canvas.transform, "确定");
        // Centred at 100x40, the button covers x 350 to 450 and y 280 to 320, so x = 700 below is
        // well outside it.
        DefaultControls.Place(button.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _host.Click(400, 300);
        Assert.Equal(1, clicks);
        // Pressed inside, released outside: no click. Pressed outside, released inside: none either.
        Drag(new Vector2(400, 300), new Vector2(700, 300));
        Drag(new Vector2(700, 300), new Vector2(400, 300));
        Assert.Equal(1, clicks);
        // A click on the label reaches the button (the nearest click handler above the hit).
        _host.Click(420, 305);
        Assert.Equal(2, clicks);
        // A disabled button ignores the click, so the count stays at 2.
        button.interactable = false;
        _host.Click(400, 300);
        Assert.Equal(2, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void ButtonTintsWhilePressed()
    {
        var button = DefaultControls.CreateButton("Ok", _canvas.transform);
        var img = (Image)button.targetGraphic!;
        _host.SetMouse(400, 300);
        _host.Input.SetMouseButton(0, true);
        _host.Step();
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(button.colors.pressedColor, img.TintColor);
        _host.Input.SetMouseButton(0, false);
        // Release and move away take effect in the same step, so the button comes up with the
        // pointer no longer over it.
        _host.SetMouse(10, 10);
        _host.Step(2);
        // Released, it stays the selected element until something else is pressed.
        Assert.Equal(SelectionState.Selected, button.currentSelectionState);
        // Pressing on empty canvas clears the selection, which is what takes the button from
        // Selected back to Normal.
        _host.Click(10, 10);
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        Assert.Equal(Color.white, img.TintColor);
    }

    [Fact]
    public void SliderRaisesOnEveryChangeAndFollowsThePointer()
    {
        var slider = DefaultControls.CreateSlider("Slider", _canvas.transform, new Vector2(220, 20));
        DefaultControls.Place(slider.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 20));
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // Two of these four writes raise the event: 0.5 is a change, the second 0.5 is not, 7 is
        // clamped to the maximum 1 and reported as 1, and the last is silent by request.
        slider.value = 0.5f;
        slider.value = 0.5f;
        slider.value = 7f;
        slider.SetValueWithoutNotify(0.25f);
        Assert.Equal([0.5f, 1f], values);
        Assert.Equal(0.25f, slider.value);
        var handle = slider.transform.Find("Handle Slide Area/Handle")!.gameObject;
        Assert.Equal("Handle", handle.name);
        // The handle is positioned by its anchors, so even the silent write must move it: its
        // anchor x equals the normalized value.
        Assert.Equal(0.25f, handle.GetComponent<RectTransform>()!.anchorMin.X);

        // The handle area spans x 400-100 .. 400+100 (10 px margins inside 220).
        values.Clear();
        // (450 - 300) / 200 = 0.75. Single also checks that press and release together raise one
        // event, not two.
        _host.Click(300 + 150, 300);
        Assert.Equal(0.75f, values.Single(), 2);
        var hits = EventSystem.current.RaycastAll(new Vector2(300 + 150, 300));
        Assert.Equal("Handle", hits[0].name);

        // Grabbing the handle slightly off its centre and dragging it left by 100 px moves the value by a half.
        values.Clear();
        // The handle's centre is at 450, so the grab is 5 px to its right and that offset is kept:
        // the centre ends at 350, and (350 - 300) / 200 = 0.25. Without the offset the value would
        // be 0.275.
        Drag(new Vector2(455, 300), new Vector2(355, 300));
        Assert.Equal(0.25f, slider.value, 2);
        // The value has to follow the pointer during the drag, not just jump once on release.
        Assert.True(values.Count >= 2);
        // The handle now sits at 350, so this press hits the track beside it. The pointer then
        // runs far past the track's end at 500, and the value stops at 1.
        Drag(new Vector2(450, 300), new Vector2(790, 300));
        Assert.Equal(1f, slider.value);

        slider.minValue = 10;
        slider.maxValue = 20;
        slider.wholeNumbers = true;
        // 10 + 0.44 * (20 - 10) = 14.4, which whole numbers round to 14.
        slider.normalizedValue = 0.44f;
        Assert.Equal(14f, slider.value);
    }

    [Fact]
    public void ToggleFlipsAndGroupKeepsOneOn()
    {
        var a = DefaultControls.CreateToggle("A", _canvas.transform, "A", isOn: true);
        var b = DefaultControls.CreateToggle("B", _canvas.transform, "B", isOn: false);
        // Anchored to the top left corner, A covers y 580 to 600 and B, 40 px lower, y 540 to 560.
        // The clicks at 590 and 550 aim at their middles.
        DefaultControls.Place(a.rectTransform, new Vector2(0, 1), new Vector2(0, 0), new Vector2(160, 20));
        DefaultControls.Place(b.rectTransform, new Vector2(0, 1), new Vector2(0, -40), new Vector2(160, 20));
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add("A" + v));
        b.onValueChanged.AddListener(v => log.Add("B" + v));
        _host.Click(50, 590);
        Assert.False(a.isOn);
        // The check mark graphic is switched off together with the value.
        Assert.False(a.graphic!.enabled);

        var group = _canvas.gameObject.AddComponent<ToggleGroup>();
        // Both toggles are off when they join, and joining turns neither on: the log below holds
        // no entry for it.
        a.group = group;
        b.group = group;
        _host.Click(50, 550);
        a.isOn = true;
        // The first entry comes from the click made before the group existed. When A is turned on,
        // the group turns B off first, so BFalse precedes ATrue.
        Assert.Equal(["AFalse", "BTrue", "BFalse", "ATrue"], log);
        a.isOn = false; // the last toggle of a group that may not be all off stays on
        Assert.True(a.isOn);
    }

    /// <summary>
    /// Records the order of pointer events and sums the drag deltas. It handles clicks as well, so
    /// a click that wrongly reached the panel would show up in the log.
    /// </summary>
    private sealed class DragProbe : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public List<string> Log = new();
        public Vector2 Total;
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) { Log.Add("drag"); Total += e.delta; }
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    [Fact]
    public void DragStartsAfterTheThresholdAndCancelsAnInnerClick()
    {
        var area = DefaultControls.CreatePanel("Area", _canvas.transform, Color.gray);
        var probe = area.gameObject.AddComponent<DragProbe>();
        // The button lies inside the probe's panel. It takes the clicks, while drags started on it
        // go up to the panel, the nearest drag handler.
        var button = DefaultControls.CreateButton("Inner", area.transform);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Two moves of 2 px, 4 px in total, still count as a click.
        Drag(new Vector2(400, 300), new Vector2(404, 300), steps: 2);
        Assert.Empty(probe.Log); // below the threshold; the button got the click
        Assert.Equal(1, clicks);

        Drag(new Vector2(400, 300), new Vector2(460, 320), steps: 3);
        Assert.Equal("begin", probe.Log[0]);
        Assert.Equal("end", probe.Log[^1]);
        Assert.DoesNotContain("click", probe.Log);
        Assert.Equal(1, clicks);
        // The sum equals the whole way from press to release, so the movement that crossed the
        // threshold is not lost.
        Assert.Equal(new Vector2(60, 20), probe.Total);
    }

    [Fact]
    public void ListenersSurviveInstantiationIndependently()
    {
        var button = DefaultControls.CreateButton("Row", _canvas.transform);
        int original = 0, copy = 0;
        button.onClick.AddListener(() => original++);
        var clone = GameObject.Instantiate(button, _canvas.transform);
        clone.onClick.AddListener(() => copy++);
        // The copy's listener was added to the clone alone, so invoking the original must not run
        // it.
        button.onClick.Invoke();
        Assert.Equal((1, 0), (original, copy));
        clone.onClick.Invoke();
        // The clone carries the listener it was copied with and runs the same closure, so original
        // rises to 2 while copy becomes 1.
        Assert.Equal((2, 1), (original, copy));
        Assert.NotNull(clone.transform.Find("Text"));
        Assert.NotNull(clone.GetComponent<RectTransform>());
    }

    [Fact]
    public void TouchesPressButtonsLikeTheMouse()
    {
        var button = DefaultControls.CreateButton("Ok", _canvas.transform);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The finger id doubles as the pointer id, which is why 3 is passed to
        // IsPointerOverGameObject.
        _host.Input.SetTouches([new Touch { fingerId = 3, position = new Vector2(400, 300), phase = TouchPhase.Began }]);
        _host.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject(3));
        // The finger lifts 2 px right and 1 px up from where it landed, little enough to remain a
        // tap.
        _host.Input.SetTouches([new Touch { fingerId = 3, position = new Vector2(402, 301), phase = TouchPhase.Ended }]);
        _host.Step();
        _host.Step();
        Assert.Equal(1, clicks);
        // Once the touch has ended, its pointer must no longer count as being over an object.
        Assert.False(EventSystem.current.IsPointerOverGameObject(3));
    }

    [Fact]
    public void ScrollbarValueFollowsItsHandleAndSteps()
    {
        var bar = DefaultControls.CreateScrollbar("Hue", _canvas.transform, ScrollbarDirection.BottomToTop, new Vector2(20, 220));
        bar.size = 0.1f;
        var values = new List<float>();
        bar.onValueChanged.AddListener(values.Add);
        bar.value = 0.5f;
        var h = bar.handleRect!;
        // The handle covers size 0.1 of the track and slides over the remaining 0.9, so its lower
        // edge is at 0.5 * 0.9 = 0.45 and its upper edge 0.1 above that.
        Assert.Equal(0.45f, h.anchorMin.Y, 3);
        Assert.Equal(0.55f, h.anchorMax.Y, 3);
        // Track: 200 px high (10 px margins), the handle 20 px; pressing at the top end gives 1.
        _host.Click(400, 300 + 100);
        Assert.Equal(1f, bar.value, 2);
        bar.numberOfSteps = 5;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, and 0.3 snaps to the nearest, 0.25.
        bar.value = 0.3f;
        Assert.Equal(0.25f, bar.value);
        // Setting the number of steps while the value is 1 adds no event, as 1 is already a
        // permitted step.
        Assert.Equal([0.5f, 1f, 0.25f], values.Select(v => MathF.Round(v, 2)));
    }

    /// <summary>
    /// Holds what the template's listeners write, so the test can tell which copy they reached.
    /// </summary>
    private sealed class Row : MonoBehaviour
    {
        public int Presses;
        public float Last;
    }

    [Fact]
    public void ListenersBoundInATemplateCallTheirOwnCopy()
    {
        var template = DefaultControls.CreateUIObject("RowTemplate", _canvas.transform);
        template.gameObject.AddComponent<Row>();
        var btn = DefaultControls.CreateButton("AlphaBtn", template.transform);
        // The listener receives its Row as an argument instead of capturing one. The Row is looked
        // up among the parents of the control that raises the event, so a clone finds its own.
        btn.onClick.AddListenerInParent<Row>(r => r.Presses++);
        var slider = DefaultControls.CreateSlider("Slider", template.transform);
        slider.onValueChanged.AddListenerInParent<Row>((r, v) => r.Last = v);

        var a = GameObject.Instantiate(template.gameObject, _canvas.transform);
        var b = GameObject.Instantiate(template.gameObject, _canvas.transform);
        a.transform.Find("AlphaBtn")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        b.transform.Find("Slider")!.gameObject.GetComponent<Slider>()!.value = 0.4f;
        // Just the pressed copy counts: neither the template nor b may see a's press, and the
        // slider change below must stay with b.
        Assert.Equal((0, 1, 0), (template.gameObject.GetComponent<Row>()!.Presses, a.GetComponent<Row>()!.Presses, b.GetComponent<Row>()!.Presses));
        Assert.Equal((0f, 0f, 0.4f), (template.gameObject.GetComponent<Row>()!.Last, a.GetComponent<Row>()!.Last, b.GetComponent<Row>()!.Last));
    }
}
