/*
 * Sends simulated keys and pointer presses to the UI event system and checks which control is
 * selected, whether the focus is visible and which buttons were clicked. Tests get their controls
 * from Menu, take EventSystem.current afterwards and send keys through Key, which also advances
 * the frames that let the input take effect. Steps inside a test depend on their order, because
 * the selection, the visibility flag and the click list carry over from one key to the next.
 */
using Engine.UI;

namespace Engine.Tests;

public class KeyboardNavigationTests
{
    /// <summary>
    /// Presses and releases one key, with an optional modifier held around the whole press, then
    /// runs frames so that the caller can assert straight away: two for a plain key, four with a
    /// modifier.
    /// </summary>
    private static void Key(UIFixture ui, KeyCode k, KeyCode? held = null)
    {
        if (held is { } h) ui.H.Input.KeyDown(h);
        ui.H.Input.KeyDown(k).KeyUp(k);
        if (held is { } h2) ui.H.Input.KeyUp(h2);
        ui.H.Frames(held is null ? 2 : 4);
    }

    // Two rows: [a] [b] above [c], and a slider under them.
    private static (UIFixture ui, Button a, Button b, Button c, Slider s, List<string> clicks) Menu()
    {
        // The fixture comes first because it creates the harness and the canvas that the controls
        // are parented to.
        var ui = new UIFixture();
        var clicks = new List<string>();
        var a = ui.Button("a", new Vector2(-200f, 300f), new Vector2(300f, 120f));
        var b = ui.Button("b", new Vector2(200f, 300f), new Vector2(300f, 120f));
        var c = ui.Button("c", new Vector2(0f, 0f), new Vector2(300f, 120f));
        // Each click appends the button's own name to the shared list, so the list shows both
        // which button fired and in what order.
        foreach (var x in new[] { a, b, c }) x.onClick.AddListener(() => clicks.Add(x.name));
        var rt = UIFixture.Rect(ui.Root, "s", new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(600f, 60f));
        rt.gameObject.AddComponent<Image>();
        var s = rt.gameObject.AddComponent<Slider>();
        // Starting in the middle leaves room for a step in either direction.
        s.value = 0.5f;
        ui.H.Frames(1);
        return (ui, a, b, c, s, clicks);
    }

    [Fact]
    public void TabAndArrowsMoveAVisibleFocusAndEnterPressesIt()
    {
        var (ui, a, b, c, s, clicks) = Menu();
        var es = EventSystem.current!;
        Assert.False(es.focusVisible);
        Assert.Equal([a, b, c, s], es.NavigableControls()); // reading order: top row left to right, then down
        Key(ui, KeyCode.Tab);
        Assert.Same(a, es.currentSelected);
        Assert.True(es.focusVisible);
        Key(ui, KeyCode.Tab);
        Assert.Same(b, es.currentSelected);
        // Holding Shift reverses Tab, so the focus goes from b back to a.
        Key(ui, KeyCode.Tab, held: KeyCode.LeftShift);
        Assert.Same(a, es.currentSelected);
        Key(ui, KeyCode.RightArrow);
        Assert.Same(b, es.currentSelected);
        // Nothing lies straight below b, which is centred at x 200; the move still finds c,
        // centred at x 0 in the next row.
        Key(ui, KeyCode.DownArrow);
        Assert.Same(c, es.currentSelected);
        // Return and Space both press the focused button, hence two entries for c.
        Key(ui, KeyCode.Return);
        Key(ui, KeyCode.Space);
        Assert.Equal(["c", "c"], clicks);
        Key(ui, KeyCode.DownArrow);
        Assert.Same(s, es.currentSelected);
        // the slider takes left and right itself
        Key(ui, KeyCode.RightArrow);
        // One arrow press moves the slider by 0.1, from 0.5 to 0.6. The two left presses below
        // then take it to 0.4.
        Assert.Equal(0.6f, s.value, 4);
        Key(ui, KeyCode.LeftArrow);
        Key(ui, KeyCode.LeftArrow);
        Assert.Equal(0.4f, s.value, 4);
        // Up is not used by the slider, so it leaves it for the control above.
        Key(ui, KeyCode.UpArrow);
        Assert.Same(c, es.currentSelected);
        Key(ui, KeyCode.Tab, held: KeyCode.LeftShift);
        Assert.Same(b, es.currentSelected);
        // Three Tabs from b pass c and the slider, then start again at a.
        Key(ui, KeyCode.Tab);
        Key(ui, KeyCode.Tab);
        Key(ui, KeyCode.Tab);
        Assert.Same(a, es.currentSelected); // wraps round
    }

    [Fact]
    public void APanelOnTopKeepsTheFocusAndThePointerHidesIt()
    {
        var (ui, a, _, _, _, clicks) = Menu();
        var es = EventSystem.current!;
        a.isDefaultButton = true;
        // Nothing focused: Enter presses the default button.
        Key(ui, KeyCode.Return);
        Assert.Equal(["a"], clicks);
        Assert.False(es.focusVisible);

        // A blocking panel with its own button covers the menu.
        var panel = UIFixture.Rect(ui.Root, "panel", new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // The panel is added to the root after the menu and stretched over the whole canvas, so it
        // lies on top of a, b, c and the slider.
        panel.Stretch();
        panel.gameObject.AddComponent<Image>();
        // This button is a child of the panel, which keeps it reachable while the controls beneath
        // are not.
        var ok = ui.Button("ok", new Vector2(0f, -500f), new Vector2(300f, 120f), panel);
        ok.onClick.AddListener(() => clicks.Add("ok"));
        ui.H.Frames(1);
        Assert.False(es.IsReachable(a));
        Assert.Equal([ok], es.NavigableControls());
        Key(ui, KeyCode.Return); // the default button is covered: nothing
        Assert.Equal(["a"], clicks);
        // With no focus shown yet, an arrow key picks a control from the reachable ones, and here
        // only ok qualifies.
        Key(ui, KeyCode.DownArrow);
        Assert.Same(ok, es.currentSelected);
        Key(ui, KeyCode.Return);
        Assert.Equal(["a", "ok"], clicks);

        // The panel goes: the shown focus moves on to the default button of what is left.
        panel.gameObject.SetActive(false);
        ui.H.Frames(2);
        Assert.Same(a, es.currentSelected);

        // A press with the pointer hides the focus; a key brings it back where it was.
        ui.H.Input.Press(ui.Screen(new Vector2(0f, 700f))).Release();
        ui.H.Frames(2);
        Assert.False(es.focusVisible);
        Key(ui, KeyCode.DownArrow);
        Assert.True(es.focusVisible);
    }

    [Fact]
    public void ControlsLeftToThePointerAreSkippedAndTheFrameFollowsTheFocus()
    {
        var (ui, a, b, c, s, _) = Menu();
        var es = EventSystem.current!;
        // A control that is not navigable drops out of the list, and Tab therefore goes from a
        // straight to c.
        b.navigable = false;
        Assert.Equal([a, c, s], es.NavigableControls());
        // The ring starts at one unit square; FocusHighlight has to move and size it around the
        // selected control.
        var ringRt = UIFixture.Rect(ui.Root, "ring", new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.one);
        var ring = ringRt.gameObject.AddComponent<Image>();
        ring.borderWidth = 8f;
        // The ring lies over the control it frames, so it must not take part in pointer hits.
        ring.raycastTarget = false;
        var highlight = ringRt.gameObject.AddComponent<FocusHighlight>();
        ui.H.Frames(1);
        Assert.False(ring.enabled);
        Key(ui, KeyCode.Tab);
        Key(ui, KeyCode.Tab);
        Assert.Same(c, highlight.target);
        Assert.True(ring.enabled);
        var cr = c.rectTransform.worldRect;
        var rr = ringRt.worldRect;
        Assert.Equal(cr.center.x, rr.center.x, 1);
        Assert.Equal(cr.center.y, rr.center.y, 1);
        Assert.True(rr.width > cr.width && rr.height > cr.height);
        // The frame is a ring: it covers its edge, not its middle.
        var tris = new List<UIVertex>();
        ring.BuildMesh(tris);
        var r = ringRt.rect;
        // The expected area is the outer rectangle minus an inner one that is 8 units smaller on
        // each side, hence 16. A 100 by 100 ring would give 10000 - 84 * 84 = 2944, far below the
        // 10000 of a filled image.
        Assert.InRange(ImageGeometry.Area(tris), 0.9f * (r.width * r.height - (r.width - 16f) * (r.height - 16f)), 1.01f * (r.width * r.height - (r.width - 16f) * (r.height - 16f)));
    }
}
