/*
 * Loads a glyph atlas once and turns a label's text into quads in world space, sent through rlgl's
 * immediate mode. Draw asks LayoutOf for the lines and widths, places the text block by its
 * anchor, then steps a pen along the runes and emits four corners per visible glyph. Layouts are
 * cached per label object, and Forget thins that table when a new label arrives with it over its
 * limit. Draw needs an active drawing pass with the camera's matrices already set.
 */
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;
using EVector3 = Engine.Vector3;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Draws <see cref="TextMesh"/> labels as textured glyph quads in the world, from the game's bold font.</summary>
internal sealed unsafe class Labels3D : IDisposable
{
    private const int AtlasSize = 64;
    private readonly Font font;
    private readonly bool ownsFont;

    public Labels3D()
    {
        var file = AssetPaths.File("fonts", "Quicksand-Bold.ttf");
        if (file is not null)
        {
            // The range gives 32 to 126, printable ASCII. A character absent from this list has no
            // glyph of its own in the atlas.
            int[] cps = Enumerable.Range(32, 95).Concat("éèêëàâäöüïçñßÉÖÜ€£×÷★♥•…–—’“”".Select(c => (int)c)).Distinct().ToArray();
            font = RL.LoadFontEx(file, AtlasSize, cps, cps.Length);
        }
        // Also true when no file was found, since the font is then still all zeros.
        if (font.Texture.Id == 0)
        {
            Log.Warning("3D labels: assets/fonts/Quicksand-Bold.ttf could not be loaded; using raylib's small built-in font");
            font = RL.GetFontDefault();
            return;
        }
        ownsFont = true;
        // Font and Texture are structs: the mipmap count is written to this copy, so it must be
        // stored back before the trilinear filter is set.
        var tex = font.Texture;
        RL.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The glyph atlas's texture.</summary>
    public uint TextureId => font.Texture.Id;

    /// <summary>
    /// Has to match the pen step at the end of Draw's glyph loop, or centred and right-aligned
    /// lines drift.
    /// </summary>
    private float Advance(int cp, float scale)
    {
        int i = RL.GetGlyphIndex(font, cp);
        var g = font.Glyphs[i];
        return (g.AdvanceX == 0 ? font.Recs[i].Width : g.AdvanceX) * scale;
    }

    private float LineWidth(string line, float scale)
    {
        float w = 0f;
        foreach (var r in line.EnumerateRunes()) w += Advance(r.Value, scale);
        return w;
    }

    /// <summary>
    /// The split lines and their widths, kept while a label's text and size stay the same. A label of one line, as
    /// most are, keeps its text and width here: a new label or a counter that changes makes no garbage.
    /// </summary>
    private struct Layout
    {
        public string Text;
        public float LineHeight;
        public string[]? Lines; // only for text of several lines
        public float[]? Widths;
        public float BlockWidth;

        public readonly int Count => Lines?.Length ?? 1;
        public readonly string Line(int i) => Lines is null ? Text : Lines[i];
        public readonly float Width(int i) => Widths is null ? BlockWidth : Widths[i];
    }

    /// <summary>
    /// A threshold for sweeping, not a hard cap: labels still active stay in the table beyond it.
    /// </summary>
    private const int LayoutRoom = 256;
    private readonly Dictionary<TextMesh, Layout> layouts = new(2 * LayoutRoom, ReferenceEqualityComparer.Instance);
    private readonly List<TextMesh> gone = new(2 * LayoutRoom);

    /// <summary>
    /// Sweeping comes before the ref is taken, because changing the dictionary afterwards could
    /// leave the ref pointing at stale storage. A new entry has a null Text and so gets measured.
    /// Text is compared by reference, which is cheap; an equal but different string only costs
    /// another measurement. Scale needs no check, as it follows from lineH and the fixed font.
    /// </summary>
    private Layout LayoutOf(TextMesh label, float lineH, float scale)
    {
        if (layouts.Count > LayoutRoom && !layouts.ContainsKey(label)) Forget();
        ref var l = ref CollectionsMarshal.GetValueRefOrAddDefault(layouts, label, out _);
        string text = label.text;
        if (ReferenceEquals(l.Text, text) && l.LineHeight == lineH) return l;
        l.Text = text;
        l.LineHeight = lineH;
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            l.Lines = null;
            l.Widths = null;
            l.BlockWidth = LineWidth(text, scale);
            return l;
        }
        // "a\r\nb" becomes "a" and "b"; a lone \r is dropped without breaking the line.
        l.Lines = text.Replace("\r", "").Split('\n');
        l.Widths = new float[l.Lines.Length];
        l.BlockWidth = 0f;
        for (int i = 0; i < l.Lines.Length; i++) { l.Widths[i] = LineWidth(l.Lines[i], scale); l.BlockWidth = MathF.Max(l.BlockWidth, l.Widths[i]); }
        return l;
    }

    /// <summary>
    /// An inactive label loses its layout too, and is measured again when next drawn.
    /// </summary>
    private void Forget()
    {
        gone.Clear();
        foreach (var k in layouts.Keys) if (k.isDestroyed || !k.gameObject.activeInHierarchy) gone.Add(k);
        foreach (var k in gone) layouts.Remove(k);
    }

    public void Draw(TextMesh label, Camera cam, RColor color)
    {
        var tr = label.transform;
        float lineH = label.lineHeight;
        float scale = lineH / font.BaseSize;
        var layout = LayoutOf(label, lineH, scale);
        int lines = layout.Count;
        float blockW = layout.BlockWidth;
        float pitch = lineH * label.lineSpacing;
        float blockH = lineH + pitch * (lines - 1);

        // Anchor 4 gives column 1, row 1: a block 2 wide and 3 high then starts at left -1, top
        // 1.5, centred on the origin.
        int col = (int)label.anchor % 3, row = (int)label.anchor / 3;
        float left = col switch { 0 => 0f, 1 => -blockW * 0.5f, _ => -blockW };
        float top = row switch { 0 => 0f, 1 => blockH * 0.5f, _ => blockH };

        // the label's plane: its own axes, or the camera's when it should face the camera
        EVector3 origin = tr.position, ax, ay;
        if (label.faceCamera)
        {
            var s = tr.lossyScale;
            ax = cam.transform.right * s.x;
            ay = cam.transform.up * s.y;
        }
        else
        {
            var m = tr.localToWorldMatrix;
            ax = new EVector3(m.m00, m.m10, m.m20);
            ay = new EVector3(m.m01, m.m11, m.m21);
        }

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float pad = font.GlyphPadding;
        for (int li = 0; li < lines; li++)
        {
            float x = left + label.alignment switch
            {
                TextAlignment.Center => (blockW - layout.Width(li)) * 0.5f,
                TextAlignment.Right => blockW - layout.Width(li),
                _ => 0f,
            };
            float lineTop = top - li * pitch;
            foreach (var rune in layout.Line(li).EnumerateRunes())
            {
                int gi = RL.GetGlyphIndex(font, rune.Value);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    // The padding widens the quad and its texture rectangle alike, so the glyph
                    // keeps its size. Glyph offsets count downwards while the label's y points up,
                    // hence the subtractions: at scale 1/64, OffsetY 16 and pad 4 put y0 0.1875
                    // below lineTop.
                    float x0 = x + (g.OffsetX - pad) * scale, x1 = x0 + (rec.Width + 2 * pad) * scale;
                    float y0 = lineTop - (g.OffsetY - pad) * scale, y1 = y0 - (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                    float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                    // Counter-clockwise from the bottom left, which backface culling depends on.
                    Corner(origin, ax, ay, x0, y1, u0, v1);
                    Corner(origin, ax, ay, x1, y1, u1, v1);
                    Corner(origin, ax, ay, x1, y0, u1, v0);
                    Corner(origin, ax, ay, x0, y0, u0, v0);
                }
                x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(EVector3 o, EVector3 ax, EVector3 ay, float x, float y, float u, float v)
    {
        var p = o + ax * x + ay * y;
        // Set first, because rlgl attaches the current texture coordinate to the vertex that
        // follows.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib, which frees it when the window closes.
        if (ownsFont) RL.UnloadFont(font);
    }
}
