/*
 * Pins down which control receives a pointer press, what counts as a click, and when the pointer
 * is regarded as over the UI. Buttons and covering graphics are placed under a fresh UIFixture,
 * and listeners count the clicks. Most checks drive a scripted pointer through ui.H.Input and then
 * run ui.H.Frames, with one frame allowed per chained step. EventSystem.Click is the direct route,
 * and its result tells whether the control could really be clicked. Sibling order, canvas order,
 * groups and interactability all affect the outcome, so creation order in these tests matters.
 */
using Engine.UI;

namespace Engine.Tests;

public class EventTests
{
    // Two overlapping buttons; "top" is the later sibling. Each case changes something and names who gets the click.
    public static TheoryData<string, string> Cases => new()
    {
        { "nothing", "top" },
        { "top moved first among siblings", "bottom" },
        { "top inactive", "bottom" },
        { "top button disabled", "bottom" },
        { "top not interactable", "bottom" },
        { "top graphic transparent to the pointer", "bottom" },
        { "top under a group that lets the pointer through", "bottom" },
        { "top under a non-interactable group", "bottom" },
        { "a plain panel over both", "none" },
        { "a decoration over both that ignores the pointer", "top" },
        { "bottom on a canvas sorted above", "bottom" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePressGoesToTheTopMostInteractableControl(string change, string expected)
    {
        var ui = new UIFixture();
        var bottom = ui.Button("bottom", Vector2.zero, new Vector2(300f, 300f));
        // Bottom spans -150 to 150 on both axes and top spans -100 to 200, so they share -100 to
        // 150. The press at (75, 75) falls inside that overlap.
        var top = ui.Button("top", new Vector2(50f, 50f), new Vector2(300f, 300f));
        // "nothing" matches no case on purpose: it is the baseline in which the later sibling
        // wins.
        switch (change)
        {
            case "top moved first among siblings": top.transform.SetAsFirstSibling(); break;
            case "top inactive": top.gameObject.SetActive(false); break;
            case "top button disabled": top.enabled = false; break;
            case "top not interactable": top.interactable = false; break;
            case "top graphic transparent to the pointer": top.GetComponent<Image>()!.raycastTarget = false; break;
            // The group sits on the button itself, so a group must affect its own object and not
            // just its children.
            case "top under a group that lets the pointer through": top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "top under a non-interactable group": top.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "a plain panel over both":
                // Added last, the panel lies above both buttons. It has no control of its own, yet
                // its image stops the press, whereas a button that cannot be used lets the press
                // through to the one below.
                UIFixture.Rect(ui.Root, "panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(800f, 800f)).gameObject.AddComponent<Image>();
                break;
            case "a decoration over both that ignores the pointer":
                UIFixture.Rect(ui.Root, "deco", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(800f, 800f)).gameObject.AddComponent<Image>().raycastTarget = false;
                break;
            case "bottom on a canvas sorted above":
            {
                // Canvas order outranks sibling order: once moved to a canvas with sorting order
                // 5, bottom beats top.
                var other = new GameObject("Overlay").AddComponent<Canvas>();
                other.sortingOrder = 5;
                bottom.transform.SetParent(other.transform, false);
                break;
            }
        }
        int topClicks = 0, bottomClicks = 0;
        top.onClick.AddListener(() => topClicks++);
        bottom.onClick.AddListener(() => bottomClicks++);

        // A real pointer, through the input script, on the overlap.
        var p = ui.Screen(new Vector2(75f, 75f));
        ui.H.Input.Press(p).Release(p);
        ui.H.Frames(2);
        // Both counters are checked in every case, so a press that reaches both buttons fails as
        // surely as one that reaches the wrong one.
        Assert.Equal(expected == "top" ? 1 : 0, topClicks);
        Assert.Equal(expected == "bottom" ? 1 : 0, bottomClicks);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameControl()
    {
        var ui = new UIFixture();
        var a = ui.Button("a", new Vector2(-200f, 0f), new Vector2(200f, 200f));
        var b = ui.Button("b", new Vector2(200f, 0f), new Vector2(200f, 200f));
        int ca = 0, cb = 0;
        a.onClick.AddListener(() => ca++);
        b.onClick.AddListener(() => cb++);
        var pa = ui.Screen(new Vector2(-200f, 0f));
        var pb = ui.Screen(new Vector2(200f, 0f));
        // Button a covers x from -300 to -100 and b from 100 to 300, both within 100 of y = 0, so
        // this point hits neither.
        var empty = ui.Screen(new Vector2(0f, 600f));

        ui.H.Input.Press(pa).MoveTo(pb).Release(pb);   // slid off a onto b
        ui.H.Input.Press(empty).MoveTo(pa).Release(pa); // pressed outside
        // Two gestures of three steps each. The counts are compared only after both, so neither
        // gesture may click either button.
        ui.H.Frames(6);
        Assert.Equal((0, 0), (ca, cb));

        ui.H.Input.Press(pa).MoveTo(pb).MoveTo(pa).Release(pa); // wandered off and came back
        ui.H.Input.Tap(pb);                                      // press and release in one frame
        // Four steps for the first gesture plus one for the tap.
        ui.H.Frames(5);
        // One click each: leaving the control does not cancel a press as long as the release lands
        // back on it.
        Assert.Equal((1, 1), (ca, cb));

        // Pressed state tints the button only while the pointer is down on it.
        ui.H.Input.Press(pa);
        ui.H.Frames(1);
        Assert.Equal(a.colors.pressedColor, a.currentTint);
        ui.H.Input.Release(pa);
        ui.H.Frames(1);
        Assert.NotEqual(a.colors.pressedColor, a.currentTint);
        a.interactable = false;
        // No frame runs in between, so the tint must follow interactable immediately.
        Assert.Equal(a.colors.disabledColor, a.currentTint);
    }

    [Fact]
    public void HeadlessClickTakesTheSamePath()
    {
        var ui = new UIFixture(1280, 720);
        var b = ui.Button("b", new Vector2(0f, -500f), new Vector2(300f, 120f));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // True means the click was delivered. The refusals below must return false and also leave
        // the counter alone, which is why it ends at 2.
        Assert.True(EventSystem.Click(b));
        b.interactable = false;
        Assert.False(EventSystem.Click(b));
        b.interactable = true;
        // A later sibling reaching 1000 units from the centre, so it hides the button at y = -500.
        // The direct click must respect covering graphics just as a real pointer does.
        var cover = UIFixture.Rect(ui.Root, "cover", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(2000f, 2000f));
        cover.gameObject.AddComponent<Image>();
        Assert.False(EventSystem.Click(b));
        cover.gameObject.SetActive(false);
        b.transform.parent!.gameObject.SetActive(true);
        // Hiding the cover is enough to make the button clickable again.
        Assert.True(EventSystem.Click(b));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void PointerOverUiCountsEveryGraphicThatTakesThePointer()
    {
        var ui = new UIFixture();
        var b = ui.Button("b", Vector2.zero, new Vector2(200f, 200f));
        var label = UIFixture.Rect(ui.Root, "label", new Vector2(0.5f, 0.5f), new Vector2(0f, 500f), new Vector2(400f, 100f)).gameObject.AddComponent<Text>();
        label.text = "hello";
        // The position is known to the event system only after a frame has played this move.
        ui.H.Input.MoveTo(ui.Screen(Vector2.zero));
        ui.H.Frames(1);
        Assert.True(EventSystem.IsPointerOverUI());
        b.interactable = false; // a greyed-out button still shields the game from the tap
        Assert.True(EventSystem.IsPointerOverUI());
        ui.H.Input.MoveTo(ui.Screen(new Vector2(0f, 500f))); // labels ignore the pointer by default
        ui.H.Frames(1);
        // The label has text and lies under the pointer, so false here comes from its pointer
        // setting and not from a miss.
        Assert.False(EventSystem.IsPointerOverUI());
    }
}
