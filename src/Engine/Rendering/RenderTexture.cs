namespace Engine;

/// <summary>What a <see cref="RenderTexture"/> holds per pixel.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit colour with alpha: what a camera draws.</summary>
    ARGB32 = 0,
    /// <summary>
    /// Half floats, the format of a camera's depth texture: linear depth (distance ahead of the camera over its far
    /// plane, 0 at the eye, 1 at the far plane and for empty sky) in r, g and b for <see cref="DepthTextureMode.Depth"/>;
    /// the view-space normal mapped to 0..1 in rgb and the linear depth in a for <see cref="DepthTextureMode.DepthNormals"/>.
    /// </summary>
    ARGBHalf = 1,
}

/// <summary>
/// A picture that a camera draws into instead of the screen (<see cref="Camera.targetTexture"/>), shown elsewhere
/// as a sprite's texture (a 3D preview in the UI). The pixels live on the GPU: the backend makes them the first time
/// the texture is drawn or shown and keeps its own handle in <see cref="nativeHandle"/>. It frees them when the texture
/// is destroyed, released or collected, when its size or format changes (it is made again at the new size on next
/// use), and when the window closes.
/// </summary>
public sealed class RenderTexture : Object
{
    private int w, h;

    /// <summary>Whatever the backend keeps for the GPU side; null until the backend has made it.</summary>
    [NonSerialized] public object? nativeHandle;
    [NonSerialized] internal bool releaseRequested;

    /// <summary>
    /// A texture of <paramref name="width"/>×<paramref name="height"/> pixels in <paramref name="format"/>, drawn with a
    /// depth buffer of <paramref name="depth"/> bits (0, 16 or 24; 0 draws without a depth test).
    /// </summary>
    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        this.width = width;
        this.height = height;
        if (depth is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depth), $"a render texture's depth buffer has 0, 16 or 24 bits, got {depth}");
        this.depth = depth;
        this.format = format;
        name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Width in pixels (at least 1). Changing it remakes the GPU side at the next use.</summary>
    public int width
    {
        get => w;
        set => w = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(width), $"a render texture must be at least 1 pixel wide, got {value}");
    }

    /// <summary>Height in pixels (at least 1). Changing it remakes the GPU side at the next use.</summary>
    public int height
    {
        get => h;
        set => h = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(height), $"a render texture must be at least 1 pixel high, got {value}");
    }

    /// <summary>Bits of depth buffer: 0, 16 or 24.</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }

    public float aspect => (float)w / h;

    /// <summary>Whether the backend has made the GPU side.</summary>
    public bool IsCreated() => nativeHandle is not null && !releaseRequested;

    /// <summary>Frees the GPU side at the next frame; drawing into or showing the texture afterwards makes it again (cleared).</summary>
    public void Release() => releaseRequested = true;

    /// <summary>A sprite that shows this texture (for a UI image or a sprite renderer).</summary>
    public Sprite ToSprite(string? spriteName = null) => new(spriteName ?? name, w, h) { texture = this };
}
