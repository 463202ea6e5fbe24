using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GPU side of every <see cref="RenderTexture"/>: a framebuffer with a colour texture and a depth texture,
/// made on first use and kept in the texture's <see cref="RenderTexture.nativeHandle"/>. Only a weak reference points
/// back, so a texture nobody holds any more is collected and its framebuffer freed by the next <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class RenderTargets : IDisposable
{
    internal sealed class Target(RenderTexture owner)
    {
        public RenderTexture2D Rt;
        public int Width, Height, DepthBits;
        public RenderTextureFormat Format;
        public readonly WeakReference<RenderTexture> Owner = new(owner);
        /// <summary>Frame in which the picture was last shown or read back; whether a pass has drawn it yet.</summary>
        public long LastWanted = long.MinValue / 2;
        public bool Drawn;

        public bool Matches(RenderTexture rt) =>
            !rt.releaseRequested && rt.width == Width && rt.height == Height && rt.format == Format && rt.depth == DepthBits;
    }

    private readonly List<Target> live = new();

    /// <summary>Framebuffers held on the GPU now.</summary>
    public int Count => live.Count;

    /// <summary>Frames counted by <see cref="Sweep"/>.</summary>
    public long Frame { get; private set; }

    /// <summary>The framebuffer of <paramref name="rt"/>, noted as looked at (shown or read back) in this frame.</summary>
    public Target Want(RenderTexture rt)
    {
        var t = Get(rt);
        t.LastWanted = Frame;
        return t;
    }

    /// <summary>The framebuffer of <paramref name="rt"/>, made (cleared to transparent black) or remade at its current size.</summary>
    public Target Get(RenderTexture rt)
    {
        if (rt.nativeHandle is Target t && live.Contains(t))
        {
            if (t.Matches(rt)) return t;
            Free(t);
            live.Remove(t);
        }
        rt.releaseRequested = false;
        t = Create(rt);
        rt.nativeHandle = t;
        live.Add(t);
        return t;
    }

    /// <summary>Frees the framebuffers of textures that were destroyed, released, resized or collected.</summary>
    public void Sweep()
    {
        Frame++;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var t = live[i];
            bool alive = t.Owner.TryGetTarget(out var rt);
            if (alive && rt != null && ReferenceEquals(rt!.nativeHandle, t) && t.Matches(rt)) continue;
            Free(t);
            live.RemoveAt(i);
            if (alive && ReferenceEquals(rt!.nativeHandle, t))
            {
                rt.nativeHandle = null;
                rt.releaseRequested = false;
            }
        }
    }

    private static Target Create(RenderTexture rt)
    {
        int w = rt.width, h = rt.height;
        var format = rt.format == RenderTextureFormat.ARGBHalf ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        Rlgl.DrawRenderBatchActive();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException($"could not make a framebuffer for '{rt.name}' (see the raylib log above)");
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, format, 1);
        uint depth = rt.depth > 0 ? Rlgl.LoadTextureDepth(w, h, false) : 0;
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth != 0) Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        if (complete)
        {
            // a new texture shows nothing until a camera draws into it
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableFramebuffer();
        var target = new Target(rt)
        {
            Rt = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = format },
                Depth = new Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1 },
            },
            Width = w,
            Height = h,
            DepthBits = rt.depth,
            Format = rt.format,
        };
        if (!complete)
        {
            Free(target);
            throw new InvalidOperationException($"the framebuffer for '{rt.name}' ({w}x{h}, {rt.format}) is incomplete (see the raylib log above)");
        }
        RL.SetTextureFilter(target.Rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(target.Rt.Texture, TextureWrap.Clamp);
        return target;
    }

    private static void Free(Target t)
    {
        Rlgl.DrawRenderBatchActive();
        // frees the colour texture, then the framebuffer with its depth attachment
        RL.UnloadRenderTexture(t.Rt);
        t.Rt = default;
    }

    /// <summary>The pixels of a texture as floats in 0..1, RGBA, top row first (as the picture is seen).</summary>
    public static float[] Read(Target t)
    {
        var img = RL.LoadImageFromTexture(t.Rt.Texture);
        try
        {
            int w = img.Width, h = img.Height;
            var px = new float[w * h * 4];
            bool half = img.Format == PixelFormat.UncompressedR16G16B16A16;
            if (!half && img.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"unexpected pixel format {img.Format} read back from a render texture");
            for (int y = 0; y < h; y++)
            {
                int src = (h - 1 - y) * w * 4; // stored bottom row first
                for (int i = 0; i < w * 4; i++)
                    px[y * w * 4 + i] = half ? (float)((Half*)img.Data)[src + i] : ((byte*)img.Data)[src + i] / 255f;
            }
            return px;
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        foreach (var t in live)
        {
            Free(t);
            if (t.Owner.TryGetTarget(out var rt) && ReferenceEquals(rt.nativeHandle, t)) rt.nativeHandle = null;
        }
        live.Clear();
    }
}
