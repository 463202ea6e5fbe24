using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Textures for sprites: a texture attached to the sprite, pixels painted in code (re-uploaded when their version
/// moves), a PNG named after the sprite under assets/sprites, or a built-in shape ("Circle", "SoftDot", "Square",
/// "RoundedSquare", "Ring"). Unknown names draw as a plain square, with one warning.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, (Texture2D Tex, int Version)> painted = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> named = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private Texture2D white;

    /// <summary>Where the pictures of render textures live (set by the scene renderer).</summary>
    internal RenderTargets? Targets { get; init; }

    /// <summary>A 1×1 white texture (for untextured quads).</summary>
    public Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                var img = RL.GenImageColor(1, 1, RColor.White);
                white = RL.LoadTextureFromImage(img);
                RL.UnloadImage(img);
            }
            return white;
        }
    }

    public Texture2D For(Sprite? sprite)
    {
        if (sprite is null) return White;
        if (sprite.texture is Texture2D t) return t;
        if (sprite.texture is RenderTexture2D rt) return rt.Texture;
        if (sprite.texture is RenderTexture ert) return ert != null && Targets is not null ? Targets.Want(ert).Rt.Texture : White;
        if (sprite.pixels is { } px)
        {
            if (painted.TryGetValue(sprite, out var e) && e.Version == sprite.version) return e.Tex;
            if (e.Tex.Id != 0) RL.UnloadTexture(e.Tex);
            var tex = Upload(px, sprite.width, sprite.height);
            painted[sprite] = (tex, sprite.version);
            return tex;
        }
        return Named(sprite.name);
    }

    /// <summary>
    /// Makes the texture of a painted or named sprite ahead of its first draw; true when it had to make one.
    /// Render textures and attached textures are left to their first draw.
    /// </summary>
    public bool Prepare(Sprite sprite)
    {
        if (sprite.texture is not null) return false;
        if (sprite.pixels is not null)
        {
            if (painted.TryGetValue(sprite, out var e) && e.Version == sprite.version) return false;
        }
        else if (named.ContainsKey(sprite.name)) return false;
        For(sprite);
        return true;
    }

    public Texture2D Named(string name)
    {
        if (named.TryGetValue(name, out var tex)) return tex;
        var file = AssetPaths.File("sprites", name + ".png");
        if (file is not null)
        {
            tex = RL.LoadTexture(file);
            if (tex.Id != 0)
            {
                RL.GenTextureMipmaps(ref tex);
                RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
        }
        else tex = BuiltIn(name);
        if (tex.Id == 0)
        {
            if (missing.Add(name)) Log.Warning($"No picture for sprite '{name}' (looked for assets/sprites/{name}.png and the built-in shapes)");
            tex = White;
        }
        named[name] = tex;
        return tex;
    }

    private static Texture2D BuiltIn(string name)
    {
        const int S = 64;
        Func<float, float, float>? alpha = name switch
        {
            // distance-based shapes with a one-pixel soft edge
            "Circle" => (x, y) => Edge(S / 2f - 1f - MathF.Sqrt(x * x + y * y)),
            "SoftDot" => (x, y) => { float d = MathF.Sqrt(x * x + y * y) / (S / 2f); return Math.Clamp(1f - d, 0f, 1f) * Math.Clamp(1f - d, 0f, 1f) * (3f - 2f * Math.Clamp(1f - d, 0f, 1f)); }
            ,
            "Ring" => (x, y) => { float d = MathF.Sqrt(x * x + y * y); return MathF.Min(Edge(S / 2f - 1f - d), Edge(d - S / 3f)); }
            ,
            "Square" => (x, y) => 1f,
            "RoundedSquare" => (x, y) => { float r = S / 5f, h = S / 2f - 1f - r; float dx = MathF.Max(MathF.Abs(x) - h, 0f), dy = MathF.Max(MathF.Abs(y) - h, 0f); return Edge(r - MathF.Sqrt(dx * dx + dy * dy)); }
            ,
            _ => null,
        };
        if (alpha is null) return default;
        var px = new Engine.Color[S * S];
        for (int j = 0; j < S; j++)
            for (int i = 0; i < S; i++)
                px[j * S + i] = new Engine.Color(1, 1, 1, alpha(i + 0.5f - S / 2f, j + 0.5f - S / 2f));
        return Upload(px, S, S);
    }

    private static float Edge(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static unsafe Texture2D Upload(Engine.Color[] px, int w, int h)
    {
        var img = RL.GenImageColor(w, h, RColor.Blank);
        var data = (RColor*)img.Data;
        for (int i = 0; i < w * h && i < px.Length; i++)
        {
            var c = px[i];
            data[i] = new RColor(B(c.r), B(c.g), B(c.b), B(c.a));
        }
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var (t, _) in painted.Values) RL.UnloadTexture(t);
        foreach (var t in named.Values.Distinct()) if (t.Id != white.Id) RL.UnloadTexture(t);
        if (white.Id != 0) RL.UnloadTexture(white);
        painted.Clear();
        named.Clear();
    }
}
