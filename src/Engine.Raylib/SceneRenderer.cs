using System.Numerics;
using Raylib_cs;
using EColor = Engine.Color;
using EMatrix = Engine.Matrix4x4;
using EVector3 = Engine.Vector3;
using NMatrix = System.Numerics.Matrix4x4;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

using RShader = Raylib_cs.Shader;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;

/// <summary>
/// Draws a scene's <see cref="RenderWorld"/>: every enabled camera in depth order, each clearing its viewport as
/// its flags say (the gradient sky for Skybox), then the opaque meshes (instanced by mesh and surface), blended
/// meshes and sprites back to front, particles and 3D labels.
/// The world is left-handed; the matrices handed to GL are built for that directly (x stays right, +z goes into
/// the screen), which mirrors the winding, so front faces are the clockwise ones and culling is flipped to match.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly MeshCache meshCache = new();
    private readonly List<Camera> cameras = new();
    // Room for the batches of a course in view and those it scrolls past before they are let go, and for the objects
    // of a frame (made with the window, so a race makes none).
    private const int BatchRoom = 512, SpareBatches = 384, BatchIdleFrames = 120, InstanceRoom = 2048;
    private readonly Dictionary<BatchKey, Batch> batches = new(BatchRoom);
    private readonly List<Batch> used = new(BatchRoom);
    // Batches dropped from the table wait here for the next new key, so the course scrolling by makes none.
    private readonly Stack<Batch> spareBatches = new(BatchRoom);
    private readonly List<BatchKey> idleKeys = new(BatchRoom);
    private long batchFrame;
    // the camera's opaque objects in the order they were found, then their transforms laid out batch after batch
    private readonly List<(Batch Batch, NMatrix Transform)> found = new(InstanceRoom);
    private NMatrix[] instances = new NMatrix[InstanceRoom];
    private readonly List<(float Distance, Renderer Renderer)> blended = new();
    private readonly List<(float Distance, TextMesh Label)> labelOrder = new();
    private readonly Material fallbackMaterial = new(new EColor(0.8f, 0.8f, 0.82f)) { name = "Default" };
    private readonly Vector4[] frustum = new Vector4[6];
    private RShader lit, sky;
    private RMaterial litMaterial;
    private Labels3D? labels;
    private readonly Dictionary<string, int> litLocs = new(), skyLocs = new();

    public TextureCache Textures { get; }

    /// <summary>Meshes uploaded and blend-shaped meshes rewritten so far.</summary>
    public int MeshUploads => meshCache.Uploads;
    public int SkinUpdates => meshCache.SkinUpdates;

    /// <summary>Instanced draw calls in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Objects drawn in the last frame (after culling).</summary>
    public int LastObjects { get; private set; }

    /// <summary>Mesh triangles submitted in the last frame.</summary>
    public int LastTriangles { get; private set; }

    /// <summary>
    /// Screen rectangles (pixels, y up) the UI will paint over with solid colour in this frame: objects wholly behind
    /// them are not drawn by the cameras that draw to the screen. Filled before <see cref="Draw"/> and emptied by it.
    /// </summary>
    public List<Rect> ScreenCover { get; } = new();

    /// <summary>Objects left out in the last frame because the UI covers them.</summary>
    public int LastCovered { get; private set; }

    /// <summary>When set, told of every mesh renderer drawn and the triangles of the mesh it was drawn with (benchmarks).</summary>
    public Action<Renderer, int>? Drawn { get; set; }

    private readonly record struct BatchKey(int MeshId, float Er, float Eg, float Eb, float Gloss, bool Unlit);

    private sealed class Batch
    {
        public RMesh Mesh;
        public BatchKey Key;
        // where its transforms start in the instance array, and how many
        public int Start, Count, Filled;
        public long LastUsed;
    }

    /// <summary>Compiles the shaders; needs an open window.</summary>
    public SceneRenderer()
    {
        Textures = new TextureCache { Targets = targets };
        lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!RL.IsShaderValid(lit)) throw new InvalidOperationException("the lit shader did not compile (see the raylib log above)");
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(lit, "instanceTransform");
        sky = RL.LoadShaderFromMemory(null, Shaders.SkyFragment);
        if (!RL.IsShaderValid(sky)) throw new InvalidOperationException("the sky shader did not compile (see the raylib log above)");
        litMaterial = RL.LoadMaterialDefault();
        litMaterial.Shader = lit;
        for (int i = 0; i < SpareBatches; i++) spareBatches.Push(new Batch());
    }

    private int Loc(RShader s, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out int loc)) cache[name] = loc = RL.GetShaderLocation(s, name);
        return loc;
    }

    private void Set(string name, float v) => RL.SetShaderValue(lit, Loc(lit, litLocs, name), v, ShaderUniformDataType.Float);
    private void Set(string name, int v) => RL.SetShaderValue(lit, Loc(lit, litLocs, name), v, ShaderUniformDataType.Int);
    private void Set(string name, Vector3 v) => RL.SetShaderValue(lit, Loc(lit, litLocs, name), v, ShaderUniformDataType.Vec3);
    private void Set(string name, Vector4 v) => RL.SetShaderValue(lit, Loc(lit, litLocs, name), v, ShaderUniformDataType.Vec4);
    private void SetSky(string name, float v) => RL.SetShaderValue(sky, Loc(sky, skyLocs, name), v, ShaderUniformDataType.Float);
    private void SetSky(string name, Vector2 v) => RL.SetShaderValue(sky, Loc(sky, skyLocs, name), v, ShaderUniformDataType.Vec2);
    private void SetSky(string name, Vector3 v) => RL.SetShaderValue(sky, Loc(sky, skyLocs, name), v, ShaderUniformDataType.Vec3);
    private void SetSky(string name, Vector4 v) => RL.SetShaderValue(sky, Loc(sky, skyLocs, name), v, ShaderUniformDataType.Vec4);

    private static Vector3 V(EVector3 v) => new(v.x, v.y, v.z);
    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);
    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    internal static RColor ToRaylib(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    /// <summary>Draws every camera of <paramref name="world"/> into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(RenderWorld world)
    {
        meshCache.BeginFrame();
        if (++batchFrame % BatchIdleFrames == 0) DropIdleBatches();
        LastDrawCalls = 0;
        LastObjects = 0;
        LastTriangles = 0;
        LastCovered = 0;
        world.CamerasInDrawOrder(cameras);
        DrawTargetCameras(world);
        if (screenCameras.Count == 0)
        {
            ScreenCover.Clear();
            RL.ClearBackground(new RColor(30, 30, 36, 255));
            return;
        }
        int fbW = RL.GetRenderWidth(), fbH = RL.GetRenderHeight();
        foreach (var cam in screenCameras)
        {
            // a depth texture drawn in this frame must hold everything, hidden or not (one that starts being looked
            // at while the camera draws misses what the UI hides for that frame)
            coverApplies = ScreenCover.Count > 0 && !DepthPassDue(cam);
            DrawCamera(world, cam, fbW, fbH);
            coverApplies = false;
            if (cam.depthTextureMode != DepthTextureMode.None) DrawDepth(cam);
        }
        ScreenCover.Clear();
    }

    private bool coverApplies;
    private EMatrix coverViewProjection;
    private Rect coverViewport;

    /// <summary>Draws one camera into the bound framebuffer of <paramref name="fbW"/>×<paramref name="fbH"/> pixels.</summary>
    private void DrawCamera(RenderWorld world, Camera cam, int fbW, int fbH)
    {
        var pr = cam.pixelRect;
        int x = (int)MathF.Round(pr.x), y = (int)MathF.Round(pr.y);
        int w = (int)MathF.Round(pr.xMax) - x, h = (int)MathF.Round(pr.yMax) - y;
        if (w <= 0 || h <= 0) return;
        var settings = world.Settings;

        Material? skyAfter = null;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox when settings.skybox is not null:
                // the sky is drawn after the opaque meshes, at the far plane, so only the pixels they leave get shaded
                ClearRect(x, y, w, h, cam.backgroundColor, 1f);
                skyAfter = settings.skybox;
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // A picture keeps the clear colour's alpha (an icon with a see-through background); the window's own
                // frame is always opaque, so screenshots are too.
                ClearRect(x, y, w, h, cam.backgroundColor, cam.targetTexture is null ? 1f : cam.backgroundColor.a);
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlNative.ClearDepth();
                break;
        }

        RL.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(x, y, w, h);
        EMatrix view = cam.renderWorldToCameraMatrix, proj = cam.projectionMatrix;
        Rlgl.SetMatrixProjection(EMatrix.ToNumerics(proj));
        Rlgl.SetMatrixModelView(EMatrix.ToNumerics(view));
        var viewProjection = proj * view;
        BuildFrustum(viewProjection);
        coverViewProjection = viewProjection;
        coverViewport = pr;
        lodScale = cam.orthographic ? 0f : 1f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        lodEye = cam.transform.position;

        SetFrameUniforms(world, cam);
        Rlgl.SetCullFace(0); // front: the counter-clockwise faces are the back ones here
        Rlgl.EnableBackfaceCulling();
        CollectAndDrawMeshes(world, cam);
        Rlgl.DisableBackfaceCulling();
        if (skyAfter is not null) DrawSky(cam, skyAfter, x, y, w, h, view, proj);
        DrawBlended(world, cam);
        Rlgl.DisableDepthMask();
        DrawParticles(world, cam);
        DrawLabels(world, cam);
        if (!warmedUp) WarmUp(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    private static void ClearRect(int x, int y, int w, int h, EColor c, float alpha)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.ClearColor(B(c.r), B(c.g), B(c.b), B(alpha));
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    private void DrawSky(Camera cam, Material mat, int x, int y, int w, int h, EMatrix view, EMatrix proj)
    {
        EColor top = mat.TryGetColor(Material.SkyTop, out var t) ? t : new EColor(0.55f, 0.75f, 1f);
        EColor bottom = mat.TryGetColor(Material.SkyBottom, out var b) ? b : EColor.white;
        float mult = mat.TryGetFloat(Material.SkyMultiplier, out var m) ? m : 1f;
        float pwer = mat.TryGetFloat(Material.SkyPower, out var p) ? p : 1f;
        var tr = cam.transform;
        float tanY = cam.orthographic ? 0f : MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        Rlgl.DrawRenderBatchActive();
        SetSky("viewport", new Vector4(x, y, w, h));
        SetSky("camRight", V(tr.right));
        SetSky("camUp", V(tr.up));
        SetSky("camForward", V(tr.forward));
        SetSky("tanHalf", new Vector2(tanY * cam.aspect, tanY));
        SetSky("topColor", Rgb(top));
        SetSky("bottomColor", Rgb(bottom));
        SetSky("intensity", mult);
        SetSky("exponent", pwer);
        // A viewport-filling quad given straight in clip space, just in front of the far plane: the depth test
        // keeps it behind everything drawn.
        RL.BeginShaderMode(sky);
        Rlgl.SetMatrixProjection(NMatrix.Identity);
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        const float z = 1f - 1e-6f;
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, z);
        Rlgl.Vertex3f(1f, -1f, z);
        Rlgl.Vertex3f(1f, 1f, z);
        Rlgl.Vertex3f(-1f, 1f, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.SetMatrixProjection(EMatrix.ToNumerics(proj));
        Rlgl.SetMatrixModelView(EMatrix.ToNumerics(view));
    }

    private void SetFrameUniforms(RenderWorld world, Camera cam)
    {
        var s = world.Settings;
        var sun = world.Sun;
        Set("lightDir", sun is null ? new Vector3(0, -1, 0) : V(sun.direction.normalized));
        Set("lightColor", sun is null ? Vector3.Zero : Rgb(sun.color) * sun.intensity);
        Set("ambSky", Rgb(s.ambientSkyColor) * s.ambientIntensity);
        Set("ambEquator", Rgb(s.ambientEquatorColor) * s.ambientIntensity);
        Set("ambGround", Rgb(s.ambientGroundColor) * s.ambientIntensity);
        Set("camPos", V(cam.transform.position));
        Set("fogMode", s.fog ? (int)s.fogMode : 0);
        Set("fogParams", new Vector3(s.fogStartDistance, s.fogEndDistance, s.fogDensity));
        Set("fogColor", Rgb(s.fogColor));
    }

    private void BuildFrustum(EMatrix vp)
    {
        Vector4 r0 = new(vp.m00, vp.m01, vp.m02, vp.m03), r1 = new(vp.m10, vp.m11, vp.m12, vp.m13);
        Vector4 r2 = new(vp.m20, vp.m21, vp.m22, vp.m23), r3 = new(vp.m30, vp.m31, vp.m32, vp.m33);
        frustum[0] = r3 + r0; frustum[1] = r3 - r0; frustum[2] = r3 + r1;
        frustum[3] = r3 - r1; frustum[4] = r3 + r2; frustum[5] = r3 - r2;
    }

    // The box against each plane rather than its round bound: a long flat piece of track whose sphere still reaches
    // into view draws nothing, but a software rasteriser would still take in every one of its triangles.
    private bool Visible(Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        foreach (var pl in frustum)
            if (pl.X * c.x + pl.Y * c.y + pl.Z * c.z + pl.W < -(MathF.Abs(pl.X) * e.x + MathF.Abs(pl.Y) * e.y + MathF.Abs(pl.Z) * e.z)) return false;
        return true;
    }

    private static bool InMask(Camera cam, Component c) => (cam.cullingMask & (1 << (c.gameObject.layer & 31))) != 0;

    /// <summary>
    /// How much of the viewport's half-height an object of this bounding radius may cover before its mesh's low-detail
    /// version is swapped in.
    /// </summary>
    public float LowDetailBelow { get; set; } = 0.12f;

    private float lodScale; // 1 / tan(half the field of view), or 0 for orthographic cameras
    private EVector3 lodEye;

    private bool MeshOf(Renderer r, in Bounds bounds, out RMesh mesh, out int id)
    {
        switch (r)
        {
            case MeshRenderer mr when mr.Mesh is { } m:
                return meshCache.Get(Detail(r, m, bounds, out _), out mesh, out id);
            case SkinnedMeshRenderer smr:
                int level = 0;
                var src = smr.sharedMesh;
                if (src is not null) src = Detail(r, src, bounds, out level);
                return meshCache.Get(smr, src, level, out mesh, out id);
        }
        mesh = default;
        id = 0;
        return false;
    }

    /// <summary>The mesh to draw: down the low-detail versions while each is small enough on screen for the next.</summary>
    private Mesh Detail(Renderer r, Mesh m, in Bounds bounds, out int level)
    {
        level = 0;
        while (m.lowDetail is { } low && level < 8 && Small(r, m, bounds))
        {
            m = low;
            level++;
        }
        return m;
    }

    private bool Small(Renderer r, Mesh m, in Bounds bounds)
    {
        if (lodScale <= 0f) return false;
        float dist = (bounds.center - lodEye).magnitude;
        if (dist <= 1e-3f) return false;
        float radius = bounds.extents.magnitude;
        if (m.lowDetailRadius > 0f)
        {
            var w = r.transform.localToWorldMatrix;
            float sx = w.m00 * w.m00 + w.m10 * w.m10 + w.m20 * w.m20;
            float sy = w.m01 * w.m01 + w.m11 * w.m11 + w.m21 * w.m21;
            float sz = w.m02 * w.m02 + w.m12 * w.m12 + w.m22 * w.m22;
            radius = m.lowDetailRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        }
        return radius * lodScale / dist < LowDetailBelow;
    }

    private void CollectAndDrawMeshes(RenderWorld world, Camera cam)
    {
        foreach (var b in used) b.Count = 0;
        used.Clear();
        blended.Clear();
        var camPos = cam.transform.position;
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!InMask(cam, r)) continue;
            var bounds = r.bounds;
            if (!Visible(bounds)) continue;
            if (coverApplies && Engine.UI.ScreenCover.Hides(ScreenCover, coverViewProjection, coverViewport, bounds))
            {
                // still asked for its mesh, so a copy that is only hidden for a while is not freed and uploaded again
                if (r is not SpriteRenderer) MeshOf(r, bounds, out _, out _);
                LastCovered++;
                continue;
            }
            var mat = r.sharedMaterial ?? fallbackMaterial;
            if (r is SpriteRenderer || mat.isTransparent)
            {
                blended.Add(((bounds.center - camPos).sqrMagnitude, r));
                continue;
            }
            if (!MeshOf(r, bounds, out var mesh, out int id)) continue;
            var e = Emission(mat);
            var key = new BatchKey(id, e.r, e.g, e.b, Gloss(mat), mat.shader.name == Shader.UnlitName);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = spareBatches.Count > 0 ? spareBatches.Pop() : new Batch();
                batch.Key = key;
                batches[key] = batch;
            }
            if (batch.Count == 0) { used.Add(batch); batch.Mesh = mesh; batch.LastUsed = batchFrame; }
            batch.Count++;
            found.Add((batch, Pack(r.transform.localToWorldMatrix, mat.color)));
            LastObjects++;
            Drawn?.Invoke(r, mesh.TriangleCount);
        }
        LayOutInstances();
        Set("tint", Vector4.One);
        BeginInstanced(lit);
        BatchKey? last = null;
        foreach (var b in used)
        {
            // a uniform keeps its value between draws: only what differs from the batch before is sent
            var k = b.Key;
            if (last is not { } p || p.Er != k.Er || p.Eg != k.Eg || p.Eb != k.Eb) Set("emission", new Vector3(k.Er, k.Eg, k.Eb));
            if (last is not { } q || q.Gloss != k.Gloss) Set("gloss", k.Gloss);
            if (last is not { } u || u.Unlit != k.Unlit) Set("unlit", k.Unlit ? 1 : 0);
            last = k;
            DrawBatch(b);
            LastDrawCalls++;
            LastTriangles += b.Mesh.TriangleCount * b.Count;
        }
        EndInstanced();
    }

    /// <summary>Puts the transforms found into one array, each batch's together and in the order they were found.</summary>
    private void LayOutInstances()
    {
        int start = 0;
        foreach (var b in used)
        {
            b.Start = start;
            b.Filled = 0;
            start += b.Count;
        }
        if (instances.Length < start) instances = new NMatrix[Math.Max(start, 2 * instances.Length)];
        for (int i = 0; i < found.Count; i++)
        {
            var (b, t) = found[i];
            instances[b.Start + b.Filled++] = t;
        }
        found.Clear();
    }

    private void DrawBatch(Batch b)
    {
        fixed (NMatrix* first = &instances[b.Start]) DrawInstanced(b.Mesh, first, b.Count);
    }

    /// <summary>Lets go of batches no camera has drawn for a while, so the table does not grow without end.</summary>
    private void DropIdleBatches()
    {
        idleKeys.Clear();
        foreach (var kv in batches) if (batchFrame - kv.Value.LastUsed >= BatchIdleFrames) idleKeys.Add(kv.Key);
        foreach (var k in idleKeys)
        {
            var b = batches[k];
            b.Count = 0;
            spareBatches.Push(b);
            batches.Remove(k);
        }
    }

    private static EColor Emission(Material m) => m.TryGetColor(Material.EmissionProperty, out var e) ? e : EColor.black;
    private static float Gloss(Material m) => m.TryGetFloat("_Glossiness", out var g) ? Mathf.Clamp01(g) : 0.3f;

    private void SetSurface(float er, float eg, float eb, float gloss, bool unlit)
    {
        Set("emission", new Vector3(er, eg, eb));
        Set("gloss", gloss);
        Set("unlit", unlit ? 1 : 0);
    }

    /// <summary>An instance's transform as the shader reads it (by columns), its colour in the unused bottom row.</summary>
    private static NMatrix Pack(EMatrix world, EColor c)
    {
        world.m30 = c.r; world.m31 = c.g; world.m32 = c.b;
        return NMatrix.Transpose(EMatrix.ToNumerics(world));
    }

    private readonly NMatrix[] one = new NMatrix[1];

    private void DrawBlended(RenderWorld world, Camera cam)
    {
        if (blended.Count == 0) return;
        blended.Sort((a, b) =>
        {
            int byOrder = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
            return byOrder != 0 ? byOrder : b.Distance.CompareTo(a.Distance);
        });
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in blended)
        {
            if (r is SpriteRenderer sr) { DrawSprite(world, cam, sr); continue; }
            if (!MeshOf(r, r.bounds, out var mesh, out _)) continue;
            var mat = r.sharedMaterial ?? fallbackMaterial;
            var e = Emission(mat);
            Rlgl.EnableBackfaceCulling();
            Set("tint", new Vector4(1, 1, 1, mat.color.a));
            SetSurface(e.r, e.g, e.b, Gloss(mat), mat.shader.name == Shader.UnlitName);
            one[0] = Pack(r.transform.localToWorldMatrix, mat.color);
            BeginInstanced(lit);
            fixed (NMatrix* p = one) DrawInstanced(mesh, p, 1);
            EndInstanced();
            Rlgl.DisableBackfaceCulling();
            LastDrawCalls++;
            LastTriangles += mesh.TriangleCount;
            LastObjects++;
            Drawn?.Invoke(r, mesh.TriangleCount);
        }
        Rlgl.EnableDepthMask();
    }

    private static float FogKeep(RenderSettingsData s, float d)
    {
        if (!s.fog) return 1f;
        return s.fogMode switch
        {
            FogMode.Linear => Math.Clamp((s.fogEndDistance - d) / MathF.Max(1e-4f, s.fogEndDistance - s.fogStartDistance), 0f, 1f),
            FogMode.Exponential => MathF.Exp(-s.fogDensity * d),
            _ => MathF.Exp(-(s.fogDensity * d) * (s.fogDensity * d)),
        };
    }

    /// <summary>A colour as fog at distance <paramref name="d"/> leaves it (for things drawn without the lit shader).</summary>
    private static RColor Fogged(RenderSettingsData s, EColor c, float d)
    {
        float k = FogKeep(s, d);
        var f = s.fogColor;
        return new RColor(B(f.r + (c.r - f.r) * k), B(f.g + (c.g - f.g) * k), B(f.b + (c.b - f.b) * k), B(c.a));
    }

    private void DrawSprite(RenderWorld world, Camera cam, SpriteRenderer sr)
    {
        var tex = Textures.For(sr.sprite);
        var m = sr.transform.localToWorldMatrix;
        var size = sr.size;
        float hx = size.x * 0.5f, hy = size.y * 0.5f;
        var col = Fogged(world.Settings, sr.color, (sr.transform.position - cam.transform.position).magnitude);
        bool upsideDown = sr.sprite?.texture is RenderTexture or RenderTexture2D; // camera pictures are stored bottom row first
        float u0 = sr.flipX ? 1 : 0, u1 = 1 - u0, v0 = sr.flipY != upsideDown ? 0 : 1, v1 = 1 - v0; // textures are stored top row first
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vert(m.MultiplyPoint3x4(new EVector3(-hx, -hy, 0)), u0, v0);
        Vert(m.MultiplyPoint3x4(new EVector3(hx, -hy, 0)), u1, v0);
        Vert(m.MultiplyPoint3x4(new EVector3(hx, hy, 0)), u1, v1);
        Vert(m.MultiplyPoint3x4(new EVector3(-hx, hy, 0)), u0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        LastObjects++;
    }

    private static void Vert(EVector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    private void DrawParticles(RenderWorld world, Camera cam)
    {
        var list = world.ParticleSystems;
        if (list.Count == 0) return;
        var tex = Textures.Named("Circle");
        var ct = cam.transform;
        EVector3 right = ct.right, up = ct.up, camPos = ct.position;
        var s = world.Settings;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.particleCount == 0 || !InMask(cam, ps)) continue;
            bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = ps.transform.localToWorldMatrix;
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = local ? m.MultiplyPoint3x4(p.position) : p.position;
                float half = p.size * 0.5f;
                if (half <= 0f || p.color.a <= 0f) continue;
                EVector3 rr = right, uu = up;
                if (p.rotation != 0f)
                {
                    float a = p.rotation * Mathf.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                    rr = right * cs + up * sn;
                    uu = up * cs - right * sn;
                }
                var col = Fogged(s, p.color, (pos - camPos).magnitude);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Vert(pos - rr * half - uu * half, 0, 1);
                Vert(pos + rr * half - uu * half, 1, 1);
                Vert(pos + rr * half + uu * half, 1, 0);
                Vert(pos - rr * half + uu * half, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private bool warmedUp;

    /// <summary>
    /// Makes the textures every first frame asks for (the particle dot, the label font, plain white) ahead of it, while
    /// the window opens, until <paramref name="enough"/> says the first frame is wanted (which makes the rest). They
    /// cost a software rasteriser over a tenth of a second.
    /// </summary>
    internal void MakeCommonTextures(Func<bool> enough)
    {
        if (enough()) return;
        labels ??= new Labels3D();
        if (enough()) return;
        Textures.Named("Circle");
        _ = Textures.White;
    }

    /// <summary>
    /// Draws a quad behind the camera with each kind of texture the particles and labels use. Nothing shows, but a
    /// software rasteriser builds its pipeline for each kind now (a tenth of a second apiece) instead of in the
    /// frame where the first label or particle of a race appears.
    /// </summary>
    private void WarmUp(Camera cam)
    {
        warmedUp = true;
        labels ??= new Labels3D();
        var ct = cam.transform;
        var p = ct.position - ct.forward * 10f;
        EVector3 r = ct.right, u = ct.up;
        foreach (var tex in new[] { Textures.Named("Circle").Id, labels.TextureId, Textures.White.Id })
        {
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Vert(p - r - u, 0, 1);
            Vert(p + r - u, 1, 1);
            Vert(p + r + u, 1, 0);
            Vert(p - r + u, 0, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawLabels(RenderWorld world, Camera cam)
    {
        var list = world.Labels;
        if (list.Count == 0) return;
        labels ??= new Labels3D();
        var camPos = cam.transform.position;
        labelOrder.Clear();
        // by index: a foreach over the read-only list boxes its enumerator on every frame that shows a label
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (!string.IsNullOrEmpty(l.text) && InMask(cam, l)) labelOrder.Add(((l.transform.position - camPos).sqrMagnitude, l));
        }
        labelOrder.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (d, l) in labelOrder)
        {
            var col = Fogged(world.Settings, l.color, MathF.Sqrt(d));
            labels.Draw(l, cam, col);
        }
    }

    public void Dispose()
    {
        DisposeTargets();
        DisposeInstancing();
        labels?.Dispose();
        meshCache.Dispose();
        Textures.Dispose();
        if (sky.Id != 0) RL.UnloadShader(sky);
        // the material owns the lit shader
        if (litMaterial.Maps != null) RL.UnloadMaterial(litMaterial);
    }
}
