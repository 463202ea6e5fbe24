/*
 * Checks the geometry that images and labels produce, without rendering anything. Image tests call
 * BuildMesh and measure the resulting triangles by area, position and winding, using ImageGeometry
 * for areas and outlines. The Fill helper builds one filled 200 by 200 image for the fill tests,
 * while the others set up their own. The text test reads the lines, sizes and offsets from Layout,
 * whose expected numbers follow from the estimated font metrics. Positions are relative to the
 * rectangle's centre, so left and bottom edges are negative.
 */
using Engine.UI;

namespace Engine.Tests;

public class GraphicTests
{
    /// <summary>
    /// Returns the mesh as a flat list, three vertices per triangle, together with the image's full
    /// rectangle for comparison. A radius of 100 turns the 200-unit square into a circle.
    /// </summary>
    private static (List<UIVertex> tris, Rect r) Fill(Image.FillMethod method, int origin, bool clockwise, float amount, float radius = 0f)
    {
        var ui = new UIFixture();
        var img = UIFixture.Rect(ui.Root, "img", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200f, 200f)).gameObject.AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        img.cornerRadius = radius;
        var tris = new List<UIVertex>();
        img.BuildMesh(tris);
        return (tris, img.rectTransform.rect);
    }

    [Fact]
    public void RadialFillOfAQuarterCoversOneQuadrant()
    {
        var (tris, r) = Fill(Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f);
        // A quarter of 200 × 200 is 10000. Area alone would accept the wrong quadrant, so the
        // vertex positions are checked too.
        Assert.Equal(r.width * r.height * 0.25f, ImageGeometry.Area(tris), 1);
        // From twelve o'clock clockwise: the top-right quadrant.
        Assert.All(tris, v => Assert.True(v.position.x >= -1e-3f && v.position.y >= -1e-3f, $"{v.position} outside the top-right quadrant"));

        var (ccw, _) = Fill(Image.FillMethod.Radial360, (int)Image.Origin360.Top, false, 0.25f);
        Assert.All(ccw, v => Assert.True(v.position.x <= 1e-3f && v.position.y >= -1e-3f));
    }

    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0, 0.6f, 100f)] // a ring: area grows with the angle
    [InlineData(Image.FillMethod.Radial360, 2, 0.9f, 100f)]
    [InlineData(Image.FillMethod.Radial360, 3, 0.375f, 0f)] // a square at a multiple of 45 degrees
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.7f, 0f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.5f, 100f)] // a circle cut in half
    public void FilledAreaIsTheFilledShare(Image.FillMethod method, int origin, float amount, float radius)
    {
        var (tris, r) = Fill(method, origin, true, amount, radius);
        var (whole, _) = Fill(method, origin, true, 1f, radius);
        // Shares are measured against the full mesh rather than the ideal circle, because the
        // curve is built from straight pieces.
        float full = ImageGeometry.Area(whole);
        Assert.True(MathF.Abs(full * amount - ImageGeometry.Area(tris)) < full * 0.002f, $"{ImageGeometry.Area(tris)} of {full}");
        if (radius == 0f) Assert.Equal(r.width * r.height, full, 1);
        // With 0.3 filled from the left, nothing may pass x = -100 + 60 = -40. The vertical case
        // mirrors this from the top: 0.7 must stay above y = 100 - 140 = -40.
        if (method == Image.FillMethod.Horizontal && origin == 0) Assert.All(tris, v => Assert.True(v.position.x <= r.xMin + r.width * amount + 1e-3f));
        if (method == Image.FillMethod.Vertical && origin == 1) Assert.All(tris, v => Assert.True(v.position.y >= r.yMax - r.height * amount - 1e-3f));
    }

    [Theory]
    [InlineData(520f, 350f, 64f)]
    [InlineData(100f, 100f, 50f)] // round: the sides and the middle are empty
    [InlineData(300f, 100f, 200f)]
    public void RoundedPanelIsTiledWithoutGapsOrOverlaps(float w, float h, float radius)
    {
        var ui = new UIFixture();
        var img = UIFixture.Rect(ui.Root, "img", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(w, h)).gameObject.AddComponent<Image>();
        img.cornerRadius = radius;
        var tris = new List<UIVertex>();
        img.BuildMesh(tris, 0.5f);
        // Takes the same 0.5 as BuildMesh, so that the curves are divided alike and the points can
        // be matched below.
        var outline = ImageGeometry.Outline(img.GetDrawRect(), radius, 0.5f);
        float polygon = 0f;
        for (int i = 0; i < outline.Count; i++)
        {
            // The shoelace formula sums signed areas edge by edge. The modulo joins the last point
            // to the first, without which the polygon would stay open.
            var a = outline[i]; var b = outline[(i + 1) % outline.Count];
            polygon += (a.x * b.y - b.x * a.y) * 0.5f;
        }
        // A gap would make the triangles' sum smaller than the polygon, and an overlap would make
        // it larger.
        Assert.Equal(polygon, ImageGeometry.Area(tris), 0.5f);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = tris[i].position; var b = tris[i + 1].position; var c = tris[i + 2].position;
            // The cross product is twice the signed area, positive for counter-clockwise. The
            // small tolerance lets through triangles with no area.
            Assert.True((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y) >= -1e-3f, "every piece runs counter-clockwise");
        }
        // every corner of the panel's edge is a corner of some piece, so the edge is drawn where it was
        Assert.All(outline, p => Assert.Contains(tris, v => v.position == p));
    }

    [Fact]
    public void EmptyFillDrawsNothingAndUnfilledTypeIgnoresTheAmount()
    {
        var (none, _) = Fill(Image.FillMethod.Radial360, 0, true, 0f);
        Assert.Empty(none);
        var ui = new UIFixture();
        var img = UIFixture.Rect(ui.Root, "img", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100f, 50f)).gameObject.AddComponent<Image>();
        // The type is left at its default, so this amount must have no effect: the area stays 100
        // × 50 = 5000 rather than 500.
        img.fillAmount = 0.1f;
        var tris = new List<UIVertex>();
        img.BuildMesh(tris);
        Assert.Equal(5000f, ImageGeometry.Area(tris), 1);
    }

    [Fact]
    public void PreserveAspectNarrowsTheDrawnRectangle()
    {
        var ui = new UIFixture();
        var img = UIFixture.Rect(ui.Root, "img", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400f, 100f)).gameObject.AddComponent<Image>();
        img.sprite = new Sprite("icon", 64, 32);
        img.preserveAspect = true;
        // The sprite is 2:1, so a height of 100 allows a width of 200, centred in the 400
        // available: x starts at -100.
        Assert.Equal(new Rect(-100f, -50f, 200f, 100f), img.GetDrawRect());
    }

    [Fact]
    public void TextWrapsAlignsAndShrinksToFit()
    {
        var ui = new UIFixture();
        var t = UIFixture.Rect(ui.Root, "t", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 150f)).gameObject.AddComponent<Text>();
        // Estimated metrics: 0.6 × size per bold character, 1.2 × size per line.
        t.fontSize = 50;
        t.text = "ONLY AVAILABLE IN GIFTBOX";
        // At size 50 a character is 30 wide, so 10 fit in 300. "ONLY AVAILABLE" has 14 and
        // "AVAILABLE IN" has 12, so both break, leaving "IN GIFTBOX" as the third line.
        var wrapped = t.Layout();
        Assert.All(wrapped.lines, l => Assert.True(l.width <= 300f + 0.01f));
        Assert.Equal(new[] { "ONLY", "AVAILABLE" }, wrapped.lines.Select(l => l.text));
        Assert.True(wrapped.overflowed); // three lines of 60 do not fit in 150: the third is cut

        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 80;
        var fit = t.Layout();
        Assert.False(fit.overflowed);
        // The largest size that fits is chosen: three lines need 3 × 1.2 × 41 = 147.6. The words
        // also break differently here, since at 24.6 per character "AVAILABLE IN" takes 295.2 and
        // fits.
        Assert.Equal(41, fit.fontSize); // at 42 the three lines need 151 of the 150 units
        Assert.Equal("ONLY AVAILABLE IN GIFTBOX", string.Join(" ", fit.lines.Select(l => l.text)));

        t.resizeTextForBestFit = false;
        t.fontSize = 40;
        t.text = "100";
        t.alignment = TextAnchor.MiddleRight;
        var right = t.Layout();
        // Three characters at 24 are 72 wide, so the line starts 72 left of the right edge at 150.
        Assert.Equal(150f - 72f, right.lines[0].x, 3);
        Assert.Equal(24f, right.lines[0].top, 3);

        // Unchanged, the label keeps its layout; a new size of its rectangle lays it out again.
        Assert.Same(right, t.Layout());
        t.rectTransform.sizeDelta = new Vector2(400f, 150f);
        // The right edge moves from 150 to 200, so a stale cached layout would still report 78
        // instead of 128.
        Assert.Equal(200f - 72f, t.Layout().lines[0].x, 3);
    }
}
