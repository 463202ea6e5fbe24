/*
 * Checks where anchored rectangles end up, in canvas units and in screen pixels, when the window,
 * the parent, the pivot or the rotation changes and when objects are cloned. Expected values are
 * worked out by hand from anchor, offset, size and canvas scale, with y growing upwards. Each test
 * creates its own UIFixture, which sets the global screen size before the canvas exists. At the
 * default 540 by 960 window one canvas unit is half a pixel.
 */
using Engine.UI;

namespace Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// The tolerance is absolute and inclusive, in the unit of the values compared.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares position and size one by one, each within the default tolerance of Near.
    /// </summary>
    private static void NearRect(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x); Near(expected.y, actual.y);
        Near(expected.width, actual.width); Near(expected.height, actual.height);
    }

    // Window, scale, canvas size in units, canvas area on screen.
    public static TheoryData<int, int, float, float, float, float> Windows => new()
    {
        { 540, 960, 0.5f, 1080f, 1920f, 0f },            // the reference shape: exact fit
        { 1280, 720, 0.375f, 1440f, 1920f, 370f },       // landscape: height fits, a 3:4 column in the middle
        { 400, 960, 400f / 1080f, 1080f, 960f * 1080f / 400f, 0f }, // narrower than 9:16: width fits, canvas grows taller
    };

    /// <summary>
    /// For 1280 by 720 the scale is 720 / 1920 = 0.375, and 1440 units take 540 pixels, which
    /// leaves (1280 - 540) / 2 = 370 on the left. For 400 by 960 the width decides: the scale is
    /// 400 / 1080, and the canvas becomes 2592 units tall.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void CanvasScalesToTheWindowAndAnchorsFollow(int w, int h, float scale, float cw, float ch, float left)
    {
        var ui = new UIFixture(w, h);
        // The scale is multiplied by lengths of up to a few thousand units, so it is held to a
        // tighter tolerance than the pixel positions.
        Near(scale, ui.Canvas.scaleFactor, 1e-4f);
        NearRect(new Rect(0f, 0f, cw, ch), new Rect(0f, 0f, ui.Root.rect.width, ui.Root.rect.height));
        // The vertical margin is zero in the three listed windows, since the canvas fills the
        // height in each.
        NearRect(new Rect(left, (h - ch * scale) / 2f, cw * scale, ch * scale), ui.Canvas.pixelRect);

        // Top-right badge: pivot at its own top-right corner, 20 in and 30 down from the canvas corner.
        var badge = UIFixture.Rect(ui.Root, "badge", new Vector2(1f, 1f), new Vector2(-20f, -30f), new Vector2(200f, 100f), new Vector2(1f, 1f));
        float top = (h - ch * scale) / 2f + ch * scale;
        // In the 540 by 960 window this gives x = (1080 - 220) * 0.5 = 430 and y = 960 - 130 * 0.5
        // = 895, with a size of 100 by 50.
        NearRect(new Rect(left + (cw - 20f - 200f) * scale, top - (30f + 100f) * scale, 200f * scale, 100f * scale), badge.worldRect);

        // Bottom strip stretched across with insets, a child centred in it with a lower-left pivot.
        var strip = UIFixture.Rect(ui.Root, "strip", Vector2.zero, Vector2.zero, Vector2.zero);
        // The helper sets a single anchor point, so the stretched anchors are assigned afterwards.
        // Once the anchors lie apart in x, sizeDelta.x is added to the distance between them: -40
        // means 40 units narrower than the canvas.
        strip.anchorMin = Vector2.zero;
        strip.anchorMax = new Vector2(1f, 0f);
        strip.pivot = new Vector2(0.5f, 0f);
        strip.sizeDelta = new Vector2(-40f, 150f);
        strip.anchoredPosition = new Vector2(0f, 10f);
        Assert.Equal(new Vector2(cw - 40f, 150f), strip.rect.size);
        var dot = UIFixture.Rect(strip, "dot", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(50f, 50f), Vector2.zero);
        float bottom = (h - ch * scale) / 2f;
        // The strip starts 10 units up and is 150 tall, so its centre is at 10 + 75 = 85 units.
        // The dot's lower-left corner sits there because its pivot is zero.
        NearRect(new Rect(left + cw / 2f * scale, bottom + (10f + 75f) * scale, 50f * scale, 50f * scale), dot.worldRect);
    }

    [Fact]
    public void ResizingTheWindowKeepsAnchoredPositions()
    {
        var ui = new UIFixture(540, 960);
        var badge = UIFixture.Rect(ui.Root, "badge", new Vector2(1f, 1f), new Vector2(-20f, -30f), new Vector2(200f, 100f), new Vector2(1f, 1f));
        var inner = UIFixture.Rect(badge, "inner", new Vector2(0f, 0f), new Vector2(10f, 10f), new Vector2(20f, 20f), Vector2.zero);
        // The new size reaches the canvas during the next frame, so positions are read only after
        // one has run.
        UIScreen.SetSize(400, 960);
        ui.H.Frames(1);
        // The anchored values must come through the resize exactly; only the world rectangles may
        // change.
        Assert.Equal(new Vector2(-20f, -30f), badge.anchoredPosition);
        Assert.Equal(new Vector2(10f, 10f), inner.anchoredPosition);
        float s = 400f / 1080f;
        Near((1080f - 20f) * s, badge.worldRect.xMax);
        Near(960f - 30f * s, badge.worldRect.yMax);
        // The badge's left edge is at 1080 - 20 - 200 = 860 units and the inner rectangle starts
        // 10 further in: 870 * 400 / 1080 is about 322.2 pixels.
        Near((1080f - 220f + 10f) * s, inner.worldRect.xMin);
    }

    [Fact]
    public void PivotAnchorsAndOffsetsFollowTheirDefinitions()
    {
        var ui = new UIFixture(540, 960);
        var panel = UIFixture.Rect(ui.Root, "panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400f, 200f));
        var child = UIFixture.Rect(panel, "child", Vector2.zero, Vector2.zero, Vector2.zero);
        // The insets are left, bottom, right and top. The 400 by 200 parent leaves 360 by 140, and
        // with a central pivot the local rectangle starts at (-180, -70). The right and top insets
        // appear negated in offsetMax.
        child.Stretch(10f, 20f, 30f, 40f);
        Assert.Equal(new Rect(-180f, -70f, 360f, 140f), child.rect);
        Assert.Equal(new Vector2(10f, 20f), child.offsetMin);
        Assert.Equal(new Vector2(-30f, -40f), child.offsetMax);
        // Changing the pivot keeps the anchored position, so the rectangle moves around the pivot point.
        child.Set(new Vector2(1f, 1f), new Vector2(-5f, -5f), new Vector2(50f, 60f), new Vector2(1f, 1f));
        // The parent's top-right corner is (200, 100) from its centre, and the offset of (-5, -5)
        // brings the pivot to (195, 95).
        Assert.Equal(new Vector3(195f, 95f, 0f), child.localPosition);
        child.pivot = Vector2.zero;
        Assert.Equal(new Vector2(-5f, -5f), child.anchoredPosition);
        Assert.Equal(new Rect(0f, 0f, 50f, 60f), child.rect);
        // Growing the parent moves an anchored child with its corner.
        panel.sizeDelta = new Vector2(600f, 200f);
        // Half of the new width is 300, so x becomes 300 - 5 = 295, while the unchanged height
        // keeps y at 95.
        Assert.Equal(new Vector3(295f, 95f, 0f), child.localPosition);
        // A rotated rectangle: its world corners turn with it.
        panel.localEulerAngles = new Vector3(0f, 0f, 90f);
        var corners = new Vector3[4];
        // Corner 0 is the bottom-left in the panel's own frame, so after the quarter turn it is
        // found at the lower right on screen. The panel's centre is at pixel (270, 480).
        panel.GetWorldCorners(corners);
        Near(270f + 50f, corners[0].x, 0.05f); // bottom-left corner (-300, -100) turned a quarter: (100, -300) units, half size in pixels
        Near(480f - 150f, corners[0].y, 0.05f);
    }

    [Fact]
    public void AddingARectTransformReplacesThePlainOneInPlace()
    {
        var ui = new UIFixture();
        var go = new GameObject("x");
        go.transform.SetParent(ui.Root, false);
        var kid = new GameObject("kid");
        // The parent and the child are linked before the swap, so the test can see that both links
        // are carried over to the new transform.
        kid.transform.SetParent(go.transform, false);
        // Adding the component replaces the object's transform, so a reference to the earlier one
        // must not be kept across this call.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(ui.Root, rt.parent);
        Assert.Same(rt, kid.transform.parent);
        Assert.Equal(0, rt.GetSiblingIndex());
    }

    [Fact]
    public void ClonesKeepLayoutButNotListeners()
    {
        var ui = new UIFixture();
        var template = GameObject.CreateTemplate("tpl");
        var rt = template.AddComponent<RectTransform>();
        rt.Set(new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(300f, 120f));
        var b = template.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // The last argument is false, so the clone keeps its anchored position under the canvas
        // instead of its world position.
        var clone = Object.Instantiate(template, ui.Root, false);
        var crt = (RectTransform)clone.transform;
        Assert.Equal(new Vector2(100f, -100f), crt.anchoredPosition);
        Assert.Equal(new Vector2(300f, 120f), crt.sizeDelta);
        // A stretched template with a corner child: cloned under the canvas, the child lands in the canvas corner.
        var panel = GameObject.CreateTemplate("panel").AddComponent<RectTransform>();
        panel.Stretch();
        // The corner child is laid out while the panel has no canvas above it, so its final place
        // is known only after cloning.
        var corner = UIFixture.Rect(panel, "corner", new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(40f, 40f), new Vector2(1f, 1f));
        var pc = Object.Instantiate(panel.gameObject, ui.Root, false);
        var cc = (RectTransform)pc.transform.GetChild(0);
        Assert.Equal(new Vector2(-10f, -10f), cc.anchoredPosition);
        // The cloned panel stretches to the full canvas, and 10 units at half scale are 5 pixels.
        Assert.Equal(540f - 5f, cc.worldRect.xMax, 3);
        Assert.Equal(960f - 5f, cc.worldRect.yMax, 3);
        // Re-parenting without keeping the world position keeps the anchored position.
        var other = UIFixture.Rect(ui.Root, "other", new Vector2(0f, 0f), new Vector2(300f, 300f), new Vector2(200f, 200f), Vector2.zero);
        cc.SetParent(other, false);
        Assert.Equal(new Vector2(-10f, -10f), cc.anchoredPosition);
        // The other rectangle ends at 300 + 200 = 500 units, and the offset of -10 gives 490
        // units, or 245 pixels.
        Assert.Equal((300f + 200f - 10f) * 0.5f, cc.worldRect.xMax, 3);
        // Passing true does the opposite: the corner stays at the same place on screen although
        // its parent is now the canvas.
        cc.SetParent(ui.Root, true);
        Assert.Equal((300f + 200f - 10f) * 0.5f, cc.worldRect.xMax, 3);

        var cb = clone.GetComponent<Button>()!;
        // A listener added in code belongs to the instance it was added to: the clone starts with
        // none and the template keeps its own.
        Assert.Equal(0, cb.onClick.listenerCount);
        Assert.Equal(1, b.onClick.listenerCount);
    }
}
