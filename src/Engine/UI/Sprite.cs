namespace Engine;

/// <summary>
/// A named picture for UI images and sprite renderers. The backend finds its texture by name (a built-in shape or
/// a PNG among the assets), or uploads <see cref="pixels"/> when the picture was drawn in code, or draws
/// <see cref="texture"/> when a backend object (a render target such as a 3D preview) is attached.
/// </summary>
public sealed class Sprite : Object
{
    private static readonly Dictionary<string, Sprite> named = new(StringComparer.Ordinal);

    /// <summary>Size in pixels of the picture; with <see cref="pixelsPerUnit"/> it gives the world size.</summary>
    public Rect rect = new(0, 0, 100, 100);
    /// <summary>Point of the picture at the object's position, in fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    /// <summary>Left, bottom, right, top edges in pixels that keep their size when stretched (nine-slice).</summary>
    public Vector4 border;
    /// <summary>Pixels drawn in code, row 0 at the top, <see cref="width"/> per row; null for a picture found by name.</summary>
    public Color[]? pixels;
    /// <summary>Bumped when <see cref="pixels"/> change so the backend uploads them again.</summary>
    public int version;
    /// <summary>A <see cref="RenderTexture"/> (a camera's picture) or a backend texture to draw instead of a named or painted picture.</summary>
    public object? texture;
    /// <summary>Whether <see cref="texture"/> is stored upside down (render targets are).</summary>
    public bool flipY;

    public Sprite(string name, float width = 100f, float height = 100f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (width <= 0f || height <= 0f) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' must have a positive size, got {width}x{height}");
        this.name = name;
        rect = new Rect(0, 0, width, height);
    }

    /// <summary>The shared sprite of this name.</summary>
    public static Sprite Named(string name)
    {
        lock (named)
        {
            if (!named.TryGetValue(name, out var s)) named[name] = s = new Sprite(name);
            return s;
        }
    }

    public int width => (int)MathF.Round(rect.width);
    public int height => (int)MathF.Round(rect.height);
    public float aspect => rect.width / rect.height;
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>A picture drawn in code: <paramref name="paint"/> gets (x, y) with y = 0 at the top and returns the pixel.</summary>
    public static Sprite Paint(string name, int width, int height, Func<int, int, Color> paint)
    {
        var s = new Sprite(name, width, height) { pixels = new Color[width * height] };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                s.pixels[y * width + x] = paint(x, y);
        return s;
    }
}
