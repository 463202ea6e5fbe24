using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI of a scene on top of the 3D view: every canvas in sorting order, each graphic with its own
/// transform (so rotated and scaled elements draw as they are hit), images as triangles with their fill and
/// rounded corners, text glyph by glyph from a font baked at the drawn size, outlines behind their graphic and a
/// caret in the focused input field.
/// </summary>
public sealed unsafe class UiRenderer : IOverlayPass, IDisposable
{
    private readonly UiFonts fonts;
    private readonly TextureCache textures;
    private readonly List<UIDrawItem> items = new();
    private readonly List<UIVertex> tris = new();
    private static readonly (float x, float y)[] OutlineOffsets = { (1, 1), (-1, 1), (1, -1), (-1, -1) };

    /// <summary>Loads the UI fonts from the assets folder (needs an open window); sprites come from <paramref name="textures"/>.</summary>
    public UiRenderer(TextureCache textures)
    {
        this.textures = textures;
        var root = AssetPaths.Root ?? throw new DirectoryNotFoundException("no assets folder with fonts/ found next to the program or above the working folder");
        fonts = new UiFonts(Path.Combine(root, "fonts"));
        Text.Metrics = fonts;
    }

    /// <summary>After everything else drawn on top of the 3D view.</summary>
    public int Order => 1000;

    /// <summary>Text atlases baked so far (a new size of text costs one) and the milliseconds spent on them.</summary>
    public int FontBakes => fonts.Bakes;
    public double FontBakeMs => fonts.BakeMs;

    private int lastHeight;
    private int framesDrawn;

    // Half a second into the first screen, while it waits for the player.
    private const int WarmFrame = 30;

    /// <summary>Draws every canvas of the active scene.</summary>
    public void Draw(int width, int height)
    {
        var scene = Scene.Active;
        if (scene is not null) Draw(scene, height);
    }

    private Scene? listedFor; // the scene whose draw list was built ahead of this frame's drawing

    /// <summary>
    /// Builds this frame's draw list of the active scene ahead of the 3D cameras and fills <paramref name="cover"/>
    /// with what it paints over solidly (see <see cref="ScreenCover"/>). The next <see cref="Draw(Scene, int)"/> of the
    /// scene draws that list.
    /// </summary>
    public void CollectCover(List<Rect> cover)
    {
        cover.Clear();
        listedFor = null;
        var scene = Scene.Active;
        var canvases = scene?.FindSystem<CanvasSystem>();
        if (canvases is null) return;
        canvases.BuildDrawList(items);
        listedFor = scene;
        ScreenCover.Collect(items, cover);
    }

    /// <summary>Draws every canvas of <paramref name="scene"/> (inside BeginDrawing/EndDrawing, after the 3D cameras).</summary>
    public void Draw(Scene scene, int screenH)
    {
        if (screenH != lastHeight)
        {
            // The canvas scales with the height: the text sizes of the old height will not be drawn again.
            if (lastHeight > 0) fonts.ScreenResized();
            lastHeight = screenH;
        }
        fonts.BeginFrame();
        bool listed = ReferenceEquals(listedFor, scene);
        listedFor = null;
        if (!listed)
        {
            var canvases = scene.FindSystem<CanvasSystem>();
            if (canvases is null) return;
            canvases.BuildDrawList(items);
        }
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (++framesDrawn == WarmFrame) WarmMipmaps(screenH);
        if (framesDrawn >= WarmFrame) PrepareAhead(scene);
        foreach (var item in items)
        {
            try
            {
                switch (item.graphic)
                {
                    case Engine.UI.Image img: DrawImage(img, item.alpha, screenH); break;
                    case Engine.UI.Text txt: DrawText(txt, item.alpha, screenH); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"UI: could not draw '{item.graphic.name}': {e.Message}");
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private static float PixelsPerUnit(RectTransform rt)
    {
        var s = rt.lossyScale;
        return MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
    }

    private void DrawImage(Engine.UI.Image img, float groupAlpha, int screenH)
    {
        var rt = img.rectTransform;
        var color = img.DrawColor(groupAlpha);
        var outline = img.GetComponent<Outline>();
        if (color.a <= 0.001f && (outline is null || !outline.enabled)) return;
        img.BuildMesh(tris, PixelsPerUnit(rt));
        if (tris.Count == 0) return;
        var tex = textures.For(img.sprite);
        bool flip = img.sprite is not null && (img.sprite.texture is RenderTexture2D or RenderTexture || img.sprite.flipY);
        var m = rt.localToWorldMatrix;
        if (outline is not null && outline.isActiveAndEnabled)
        {
            var oc = outline.effectColor;
            if (outline.useGraphicAlpha) oc.a *= color.a;
            foreach (var (ox, oy) in OutlineOffsets)
                Emit(tris, m, screenH, tex, flip, oc, new Vector2(ox * outline.effectDistance.x, oy * outline.effectDistance.y));
        }
        if (color.a > 0.001f) Emit(tris, m, screenH, tex, flip, color, Vector2.zero);
    }

    // Everything goes out as quads (a triangle repeats its last corner), as raylib's own shapes do: starting a
    // batch in another mode would drop the texture bound for it.
    private static void Emit(List<UIVertex> tris, Matrix4x4 m, int screenH, Texture2D tex, bool flip, Engine.Color c, Vector2 offset)
    {
        Rlgl.CheckRenderBatchLimit(tris.Count / 3 * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        var rc = ToBytes(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Corner(tris[i], m, screenH, flip, offset);
            Corner(tris[i + 1], m, screenH, flip, offset);
            Corner(tris[i + 2], m, screenH, flip, offset);
            Corner(tris[i + 2], m, screenH, flip, offset);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(UIVertex v, Matrix4x4 m, int screenH, bool flip, Vector2 offset)
    {
        var p = m.MultiplyPoint3x4(new Vector3(v.position.x + offset.x, v.position.y + offset.y, 0f));
        Rlgl.TexCoord2f(v.uv.x, flip ? v.uv.y : 1f - v.uv.y);
        Rlgl.Vertex2f(p.x, screenH - p.y);
    }

    private void DrawText(Engine.UI.Text txt, float groupAlpha, int screenH)
    {
        var rt = txt.rectTransform;
        var color = txt.DrawColor(groupAlpha);
        var field = txt.GetComponentInParent<InputField>();
        bool caret = field is not null && field.isFocused && ReferenceEquals(field.textComponent, txt) && ((int)(Time.unscaledTime * 2f) & 1) == 0;
        if (txt.text.Length == 0 && !caret) return;
        var layout = txt.Layout();
        float ppu = PixelsPerUnit(rt);
        var font = fonts.Get(txt.bold, layout.fontSize * ppu);
        var m = rt.localToWorldMatrix;
        var outline = txt.GetComponent<Outline>();
        if (outline is not null && outline.isActiveAndEnabled && txt.text.Length > 0)
        {
            var oc = outline.effectColor;
            if (outline.useGraphicAlpha) oc.a *= color.a;
            foreach (var (ox, oy) in OutlineOffsets)
                Glyphs(layout, font, m, screenH, oc, new Vector2(ox * outline.effectDistance.x, oy * outline.effectDistance.y));
        }
        Glyphs(layout, font, m, screenH, color, Vector2.zero);
        if (caret)
        {
            float x, top;
            if (layout.lines.Count > 0) { var last = layout.lines[^1]; x = last.x + last.width; top = last.top; }
            else
            {
                var r = rt.rect;
                int col = (int)txt.alignment % 3;
                x = col == 0 ? r.xMin : col == 1 ? r.center.x : r.xMax;
                top = r.center.y + layout.lineHeight * 0.5f;
            }
            float w = MathF.Max(2f / MathF.Max(ppu, 1e-3f), layout.fontSize * 0.06f);
            float pad = (layout.lineHeight - layout.fontSize) * 0.5f;
            Quad(m, screenH, textures.White, new Rect(x + w * 0.5f, top - pad - layout.fontSize, w, layout.fontSize), new Rect(0, 0, 1, 1), color);
        }
    }

    private void Glyphs(TextLayout layout, Font font, Matrix4x4 m, int screenH, Engine.Color color, Vector2 offset)
    {
        float k = layout.fontSize / font.BaseSize; // local units per atlas pixel
        float pad = font.GlyphPadding;
        float lineGap = (layout.lineHeight - layout.fontSize) * 0.5f;
        float tw = font.Texture.Width, th = font.Texture.Height;
        foreach (var line in layout.lines)
        {
            float x = line.x + offset.x;
            float top = line.top - lineGap + offset.y;
            foreach (char ch in line.text)
            {
                int gi = fonts.GlyphIndex(font, ch);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (ch != ' ' && rec.Width > 0)
                {
                    var dst = new Rect(x + (g.OffsetX - pad) * k, top - (g.OffsetY - pad) * k - (rec.Height + 2 * pad) * k,
                        (rec.Width + 2 * pad) * k, (rec.Height + 2 * pad) * k);
                    var src = new Rect((rec.X - pad) / tw, (rec.Y - pad) / th, (rec.Width + 2 * pad) / tw, (rec.Height + 2 * pad) / th);
                    Quad(m, screenH, font.Texture, dst, src, color);
                }
                x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * k;
            }
        }
    }

    /// <summary>A textured quad: <paramref name="dst"/> in local units (y up), <paramref name="src"/> in texture coordinates (v down).</summary>
    private static void Quad(Matrix4x4 m, int screenH, Texture2D tex, Rect dst, Rect src, Engine.Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        var rc = ToBytes(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        var bl = m.MultiplyPoint3x4(new Vector3(dst.xMin, dst.yMin, 0f));
        var br = m.MultiplyPoint3x4(new Vector3(dst.xMax, dst.yMin, 0f));
        var tr = m.MultiplyPoint3x4(new Vector3(dst.xMax, dst.yMax, 0f));
        var tl = m.MultiplyPoint3x4(new Vector3(dst.xMin, dst.yMax, 0f));
        Rlgl.TexCoord2f(src.xMin, src.yMin); Rlgl.Vertex2f(tl.x, screenH - tl.y);
        Rlgl.TexCoord2f(src.xMin, src.yMax); Rlgl.Vertex2f(bl.x, screenH - bl.y);
        Rlgl.TexCoord2f(src.xMax, src.yMax); Rlgl.Vertex2f(br.x, screenH - br.y);
        Rlgl.TexCoord2f(src.xMax, src.yMin); Rlgl.Vertex2f(tr.x, screenH - tr.y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static RColor ToBytes(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private readonly List<Graphic> unprepared = new();
    private Scene? preparedFor;

    // At most this many labels laid out a frame, and one sprite uploaded.
    private const int LayoutsPerFrame = 24;

    /// <summary>
    /// While the first screen of a scene waits for the player, gets the rest of its UI ready a little every frame:
    /// sprites uploaded and labels laid out, hidden ones too. Otherwise the first show of a panel does that work,
    /// and its garbage, in the middle of a race.
    /// </summary>
    private void PrepareAhead(Scene scene)
    {
        if (!ReferenceEquals(preparedFor, scene))
        {
            preparedFor = scene;
            unprepared.Clear();
            var under = new List<Graphic>();
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(true, under);
                unprepared.AddRange(under);
            }
            // the list walked from the end, so a screen's first graphic comes first
            unprepared.Reverse();
        }
        for (int laid = 0; laid < LayoutsPerFrame && unprepared.Count > 0;)
        {
            var g = unprepared[^1];
            unprepared.RemoveAt(unprepared.Count - 1);
            if (g == null) continue;
            if (g is Engine.UI.Image { sprite: { } sprite } && textures.Prepare(sprite)) return;
            if (g is Engine.UI.Text t) { t.Layout(); laid++; }
        }
    }

    /// <summary>
    /// Makes and draws (out of sight) a small mipmapped texture whose sides are not powers of two. The software
    /// rasteriser builds what it needs for such mipmaps the first time, about a tenth of a second, and otherwise does
    /// it in the middle of a race, when the first hand shows up.
    /// </summary>
    private static void WarmMipmaps(int screenH)
    {
        var img = RL.GenImageColor(6, 10, RColor.Blank);
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        Quad(Matrix4x4.identity, screenH, tex, new Rect(-50f, -50f, 10f, 10f), new Rect(0f, 0f, 1f, 1f), new Engine.Color(1f, 1f, 1f, 0f));
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(tex);
    }

    // The window may open on another thread than the one that lays out the game's text.
    internal void UseMetricsOnThisThread() => Text.Metrics = fonts;

    internal void DropMetricsOnThisThread()
    {
        if (ReferenceEquals(Text.Metrics, fonts)) Text.Metrics = new EstimatedFontMetrics();
    }

    public void Dispose()
    {
        DropMetricsOnThisThread();
        fonts.Dispose();
    }
}
