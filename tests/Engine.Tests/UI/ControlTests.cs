/*
 * Checks the slider, toggle, dropdown, input field and canvas group by their visible effects:
 * values, notifications, caption text and drawn alpha. Each test builds its own UIFixture, hangs
 * rectangles under ui.Root and wires the control by hand. Input then arrives in one of two ways:
 * EventSystem.Click acts at once, while steps chained on ui.H.Input are played only as ui.H.Frames
 * runs. The frame counts allow one frame per chained step, so adding a step means raising the
 * count. Listeners collect into lists, which pins the order and number of notifications as well as
 * the end state.
 */
using Engine.UI;

namespace Engine.Tests;

public class ControlTests
{
    [Fact]
    public void SliderFollowsPressAndDragAndRoundsWholeNumbers()
    {
        var ui = new UIFixture();
        var rt = UIFixture.Rect(ui.Root, "slider", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(800f, 60f));
        rt.gameObject.AddComponent<Image>();
        var fill = UIFixture.Rect(rt, "fill", Vector2.zero, Vector2.zero, Vector2.zero);
        fill.Stretch();
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.minValue = 10f;
        s.maxValue = 20f;
        // Assigned before the listener is attached, so 15 does not show up in seen.
        s.value = 15f;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The track runs from -400 to 400 over the range 10 to 20. The press at the left edge
        // gives 10, x = 200 is 600/800 = 0.75 of the way and gives 17.5, and x = 900 lies past the
        // end and is held at 20. The release adds no fourth notification.
        ui.H.Input.Press(ui.Screen(new Vector2(-400f, 0f))).MoveTo(ui.Screen(new Vector2(200f, 0f))).MoveTo(ui.Screen(new Vector2(900f, 0f))).Release();
        ui.H.Frames(4);
        Assert.Equal(new[] { 10f, 17.5f, 20f }, seen);
        Assert.Equal(1f, fill.anchorMax.x);
        s.wholeNumbers = true;
        // Rounding comes before the fill is placed: 13.6 becomes 14, and (14 - 10) / 10 = 0.4. An
        // unrounded value would leave the anchor at 0.36.
        s.value = 13.6f;
        Assert.Equal(14f, s.value);
        Assert.Equal(0.4f, fill.anchorMax.x, 4);
        s.value = 99f;
        Assert.Equal(20f, s.value);
    }

    [Fact]
    public void ToggleFlipsOnClick()
    {
        var ui = new UIFixture();
        var rt = UIFixture.Rect(ui.Root, "toggle", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100f, 100f));
        rt.gameObject.AddComponent<Image>();
        var check = UIFixture.Rect(rt, "check", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(60f, 60f)).gameObject.AddComponent<Image>();
        var t = rt.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        // Fixes the starting state to off, which must also hide the check mark although no
        // notification is sent.
        t.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        Assert.False(check.enabled);
        EventSystem.Click(t);
        EventSystem.Click(t);
        EventSystem.Click(t);
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.True(check.enabled);
    }

    [Fact]
    public void DropdownOpensChoosesAndClosesOnAClickOutside()
    {
        var ui = new UIFixture();
        var rt = UIFixture.Rect(ui.Root, "dd", new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(400f, 80f));
        rt.gameObject.AddComponent<Image>();
        var caption = UIFixture.Rect(rt, "caption", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(380f, 80f)).gameObject.AddComponent<Text>();
        var dd = rt.gameObject.AddComponent<Dropdown>();
        dd.captionText = caption;
        dd.AddOptions(new[] { "Easy", "Medium", "Hard" });
        // With no choice made yet, adding options must already show the first one in the caption.
        Assert.Equal("Easy", caption.text);
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);

        Assert.True(EventSystem.Click(dd));
        Assert.True(dd.IsExpanded);
        // Items are named by zero-based index, so "Item 2" is the third option, "Hard", and
        // choosing it must set value to 2.
        var item = dd.listObject!.GetComponentsInChildren<Button>().Single(b => b.name == "Item 2");
        Assert.True(EventSystem.Click(item));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("Hard", caption.text);

        EventSystem.Click(dd);
        // Fetched while the list is open, so that the same object can be tested after the list has
        // closed.
        var blocker = dd.listObject!.GetComponentsInChildren<Button>().Single(b => b.name == "Blocker");
        ui.H.Input.Tap(ui.Screen(new Vector2(0f, -800f)));
        ui.H.Frames(1);
        Assert.False(dd.IsExpanded);
        Assert.False(blocker.gameObject.activeInHierarchy);
        // Still one entry: opening the list and dismissing it through the blocker must not notify
        // or change the choice.
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void InputFieldTakesFocusTypingBackspaceAndEnter()
    {
        var ui = new UIFixture();
        var rt = UIFixture.Rect(ui.Root, "field", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400f, 80f));
        rt.gameObject.AddComponent<Image>();
        var label = UIFixture.Rect(rt, "text", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(380f, 80f)).gameObject.AddComponent<Text>();
        var f = rt.gameObject.AddComponent<InputField>();
        f.textComponent = label;
        f.contentType = InputField.ContentType.IntegerNumber;
        var ended = new List<string>();
        var changed = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        f.onValueChanged.AddListener(changed.Add);

        ui.H.Input.Type("1"); // typing without focus goes nowhere
        ui.H.Frames(1);
        Assert.Equal("", f.text);

        EventSystem.Click(f);
        Assert.True(f.isFocused);
        // Five steps, five frames. The integer filter drops "a" and "." so the first batch leaves
        // "-425", and it notifies once for the whole batch, not per character. Backspace gives
        // "-42", the 7 gives "-427", and Return ends the edit without another change.
        ui.H.Input.Type("-4a2.5").KeyDown(KeyCode.Backspace).KeyUp(KeyCode.Backspace).Type("7").KeyDown(KeyCode.Return);
        ui.H.Frames(5);
        Assert.Equal("-427", f.text);
        Assert.Equal("-427", label.text);
        Assert.Equal(new[] { "-425", "-42", "-427" }, changed);
        Assert.Equal(new[] { "-427" }, ended);
        Assert.False(f.isFocused);

        // A press elsewhere also ends the edit.
        EventSystem.Click(f);
        // Return is still held from the earlier chain, so it is let go first. The tap at y = 700
        // is well outside the field, which reaches only 40 units from the centre.
        ui.H.Input.KeyUp(KeyCode.Return).Tap(ui.Screen(new Vector2(0f, 700f)));
        ui.H.Frames(2);
        Assert.False(f.isFocused);
        // The second edit changed no text, yet ending it must still notify.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var ui = new UIFixture();
        var panel = UIFixture.Rect(ui.Root, "panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400f, 400f));
        var g = panel.gameObject.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        var inner = UIFixture.Rect(panel, "inner", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100f, 100f));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = inner.gameObject.AddComponent<Image>();
        img.color = new Color(1f, 0f, 0f, 0.8f);
        var items = new List<UIDrawItem>();
        Scene.Active!.GetSystem<CanvasSystem>().BuildDrawList(items);
        var item = items.Single(i => ReferenceEquals(i.graphic, img));
        // Both groups and the image's own colour count: 0.5 × 0.5 × 0.8 = 0.2. Losing one group
        // would give 0.4.
        Assert.Equal(0.2f, item.graphic.DrawColor(item.alpha).a, 4);
    }
}
