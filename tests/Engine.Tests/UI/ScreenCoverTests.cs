/*
 * Checks the two steps of ScreenCover: Collect turns the UI draw list into screen rectangles that
 * hide what is behind them, and Hides tells whether a world box projects wholly inside one such
 * rectangle. The first two tests use Cover to run Collect on a real canvas, while the last gives
 * Hides hand-made rectangles and a posed camera.
 */
using Engine.UI;

namespace Engine.Tests;

public class ScreenCoverTests
{
    /// <summary>
    /// Builds the draw list directly, without running a frame, and returns what Collect adds to an
    /// empty list.
    /// </summary>
    private static List<Rect> Cover(UIFixture ui)
    {
        var items = new List<UIDrawItem>();
        ui.H.Scene.GetSystem<CanvasSystem>().BuildDrawList(items);
        var cover = new List<Rect>();
        ScreenCover.Collect(items, cover);
        return cover;
    }

    /// <summary>
    /// A rounded image gives two rectangles that form a cross, a square one gives a single
    /// rectangle, and an image that does not count gives none. The alpha limit lies between 0.85,
    /// which is rejected, and 0.93, which is accepted.
    /// </summary>
    [Theory]
    [InlineData("solid", 2)]
    [InlineData("square", 1)]
    [InlineData("nearly solid", 2)]
    [InlineData("faint", 0)]
    [InlineData("faded group", 0)]
    [InlineData("sprite", 0)]
    [InlineData("frame", 0)]
    [InlineData("half filled", 0)]
    [InlineData("turned", 0)]
    [InlineData("hidden", 0)]
    public void OnlySolidUprightPlainImagesCover(string kind, int rects)
    {
        var ui = new UIFixture();
        var rt = UIFixture.Rect(ui.Root, kind, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 200f));
        var img = rt.gameObject.AddComponent<Image>();
        // Rounded corners are the common starting point; the square case alone sets them back to
        // zero.
        img.cornerRadius = 40f;
        switch (kind)
        {
            case "square": img.cornerRadius = 0f; break;
            case "nearly solid": img.color = new Color(1f, 1f, 1f, 0.93f); break;
            case "faint": img.color = new Color(1f, 1f, 1f, 0.85f); break;
            // The image's own colour stays opaque here, so the group's alpha has to be taken into
            // account as well.
            case "faded group": rt.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f; break;
            case "sprite": img.sprite = new Sprite("icon", 64, 64); break;
            case "frame": img.borderWidth = 4f; break;
            // A partly filled image is left out altogether; its filled half is not counted.
            case "half filled": img.type = Image.Type.Filled; img.fillAmount = 0.5f; break;
            // The rectangles are aligned with the screen axes, so a turned image would not fill
            // the one around it.
            case "turned": rt.localEulerAngles = new Vector3(0f, 0f, 10f); break;
            case "hidden": rt.gameObject.SetActive(false); break;
        }
        // A label as large as the image is present in each case and must not add to the count.
        UIFixture.Rect(ui.Root, "label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 200f)).gameObject.AddComponent<Text>().text = "LEVEL";
        Assert.Equal(rects, Cover(ui).Count);
    }

    [Fact]
    public void RoundedCardCoversTheCrossInsideItsCornersAndKeepsOffItsEdges()
    {
        var ui = new UIFixture();
        var rt = UIFixture.Rect(ui.Root, "card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 200f));
        rt.gameObject.AddComponent<Image>().cornerRadius = 40f;
        var cover = Cover(ui);
        Vector2 lo = ui.Screen(new Vector2(-150f, -100f)), hi = ui.Screen(new Vector2(150f, 100f));
        // The corner radius in pixels, measured as the distance between two converted points. At
        // half scale the card spans (195, 430) to (345, 530) and r is 20, so the wide bar runs
        // from (196, 451) to (344, 509) and the tall one from (216, 431) to (324, 529).
        float r = (ui.Screen(new Vector2(40f, 0f)) - ui.Screen(Vector2.zero)).x;
        // a pixel off every edge, so one the card only grazes is still drawn
        Assert.Equal(Rect.MinMaxRect(lo.x + 1f, lo.y + r + 1f, hi.x - 1f, hi.y - r - 1f), cover[0]);
        Assert.Equal(Rect.MinMaxRect(lo.x + r + 1f, lo.y + 1f, hi.x - r - 1f, hi.y - 1f), cover[1]);
    }

    [Fact]
    public void BoxIsHiddenOnlyWhenAllOfItProjectsInsideOneRectangle()
    {
        _ = new Harness();
        // The screen size is global and feeds the projection, so it is reset before use and again
        // at the end.
        Screen.ResetToDefaults();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(1f, 2f, -3f);
        cam.transform.eulerAngles = new Vector3(10f, 20f, 0f);
        var vp = cam.projectionMatrix * cam.worldToCameraMatrix;
        // The target is off the view axis on purpose: at the screen centre the mirrored rectangle
        // would coincide with the right one.
        var ahead = cam.transform.position + cam.transform.forward * 20f + cam.transform.right * 3f + cam.transform.up * 2f;
        var at = cam.WorldToScreenPoint(ahead);
        var around = new List<Rect> { new(at.x - 40f, at.y - 40f, 80f, 80f) };
        // The same rectangle reflected through the screen centre, which would match if the
        // projection had its axes flipped.
        var mirrored = new List<Rect> { new(Screen.width - at.x - 40f, Screen.height - at.y - 40f, 80f, 80f) };

        Assert.True(ScreenCover.Hides(around, vp, cam.pixelRect, new Bounds(ahead, Vector3.one * 0.5f)));
        Assert.False(ScreenCover.Hides(mirrored, vp, cam.pixelRect, new Bounds(ahead, Vector3.one * 0.5f)));
        // reaches out of the rectangle
        Assert.False(ScreenCover.Hides(around, vp, cam.pixelRect, new Bounds(ahead, Vector3.one * 8f)));
        // in two rectangles that together hold it, but neither alone
        var halves = new List<Rect> { new(at.x - 40f, at.y - 40f, 40.5f, 80f), new(at.x, at.y - 40f, 40f, 80f) };
        Assert.False(ScreenCover.Hides(halves, vp, cam.pixelRect, new Bounds(ahead, Vector3.one * 0.5f)));
        // behind the camera, or reaching behind it, it is never hidden
        var behind = cam.transform.position - (ahead - cam.transform.position);
        // The rectangle is far larger than the screen, so that being outside it is not what makes
        // the answer false.
        var everywhere = new List<Rect> { new(-1e6f, -1e6f, 2e6f, 2e6f) };
        Assert.False(ScreenCover.Hides(everywhere, vp, cam.pixelRect, new Bounds(behind, Vector3.one * 0.5f)));
        Assert.False(ScreenCover.Hides(everywhere, vp, cam.pixelRect, new Bounds(cam.transform.position, Vector3.one)));
        Assert.False(ScreenCover.Hides(new List<Rect>(), vp, cam.pixelRect, new Bounds(ahead, Vector3.one * 0.5f)));
        Screen.ResetToDefaults();
    }
}
