namespace Engine;

/// <summary>
/// A named picture for UI images and sprite renderers. The backend finds its texture by name (a PNG loaded from
/// the assets), or uploads <see cref="pixels"/> when the picture was drawn in code, or draws <see cref="texture"/>
/// when a backend object (a render target, say a 3D preview) was attached.
/// </summary>
public sealed class Sprite
{
    public string name;
    /// <summary>Size in pixels; preserve-aspect images use its ratio.</summary>
    public int width, height;
    /// <summary>Pixels drawn in code, row 0 at the top; null for a picture the backend loads by name.</summary>
    public Color[]? pixels;
    /// <summary>Bumped when <see cref="pixels"/> change so the backend uploads them again.</summary>
    public int version;
    /// <summary>A backend texture to draw instead of a named or painted picture.</summary>
    public object? texture;
    /// <summary>Whether the texture is stored upside down (render targets are).</summary>
    public bool flipY;

    public Sprite(string name, int width, int height)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sprite needs a name", nameof(name));
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' must have a positive size, got {width}x{height}");
        this.name = name;
        this.width = width;
        this.height = height;
    }

    public float aspect => (float)width / height;

    /// <summary>A picture drawn in code: <paramref name="paint"/> gets (x, y) with y = 0 at the top and returns the pixel.</summary>
    public static Sprite Paint(string name, int width, int height, Func<int, int, Color> paint)
    {
        var s = new Sprite(name, width, height) { pixels = new Color[width * height] };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                s.pixels[y * width + x] = paint(x, y);
        return s;
    }

    public override string ToString() => $"Sprite {name} {width}x{height}";
}
