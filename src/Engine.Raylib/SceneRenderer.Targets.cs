using Raylib_cs;
using EMatrix = Engine.Matrix4x4;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib;

using Vector3 = System.Numerics.Vector3;

// The passes that draw into textures: cameras with a target texture (drawn before the screen's cameras, so the
// screen and the UI show this frame's picture) and the depth pass of cameras that ask for a depth texture.
public sealed unsafe partial class SceneRenderer
{
    private readonly RenderTargets targets = new();
    private readonly List<Camera> screenCameras = new();
    private RShader depthShader;
    private RMaterial depthMaterial;
    private int depthInvFarLoc = -1, depthNormalsLoc = -1;

    /// <summary>Render textures (camera targets and depth textures) held on the GPU now.</summary>
    public int RenderTargetCount => targets.Count;

    /// <summary>Instanced draw calls of the depth passes in the last frame.</summary>
    public int LastDepthDrawCalls { get; private set; }

    /// <summary>Reads a render texture back: RGBA floats in 0..1, top row first. Makes it (cleared) if it was not made yet.</summary>
    public float[] ReadPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture) throw new ArgumentException($"the render texture '{texture.name}' was destroyed", nameof(texture));
        return RenderTargets.Read(targets.Want(texture));
    }

    /// <summary>Frees what destroyed or collected textures held, then draws the cameras that draw into textures.</summary>
    private void DrawTargetCameras(RenderWorld world)
    {
        LastDepthDrawCalls = 0;
        LastDepthPassesSkipped = 0;
        targets.Sweep();
        screenCameras.Clear();
        foreach (var cam in cameras)
        {
            var tex = cam.targetTexture;
            if (tex == null) { screenCameras.Add(cam); continue; }
            var t = targets.Get(tex);
            RL.BeginTextureMode(t.Rt);
            DrawCamera(world, cam, t.Width, t.Height);
            RL.EndTextureMode();
            if (cam.depthTextureMode != DepthTextureMode.None) DrawDepth(cam);
        }
    }

    /// <summary>
    /// Frames a depth texture goes on being drawn after it was last shown or read back. One nothing looks at keeps
    /// its last picture instead: the pass draws the whole scene again, which would cost a software rasteriser a
    /// third of its frame for a picture nobody sees.
    /// </summary>
    public int DepthKeepFrames { get; set; } = 30;

    /// <summary>Depth passes skipped in the last frame because nothing looked at their texture.</summary>
    public int LastDepthPassesSkipped { get; private set; }

    /// <summary>
    /// Draws the opaque objects the camera has just drawn (its batches are still filled) once more with a shader that
    /// writes linear depth (and view-space normals) into the camera's depth texture.
    /// </summary>
    private void DrawDepth(Camera cam)
    {
        var tex = cam.depthTexture;
        if (tex is null) return;
        var t = targets.Get(tex);
        if (!DepthPassDue(t))
        {
            LastDepthPassesSkipped++;
            return;
        }
        t.Drawn = true;
        EnsureDepthShader();
        bool normals = cam.depthTextureMode == DepthTextureMode.DepthNormals;
        RL.BeginTextureMode(t.Rt);
        // empty space is as far as the far plane, facing nowhere
        byte n = normals ? (byte)128 : (byte)255;
        Rlgl.ClearColor(n, n, n, 255);
        Rlgl.ClearScreenBuffers();
        RL.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        Rlgl.SetMatrixProjection(EMatrix.ToNumerics(cam.projectionMatrix));
        Rlgl.SetMatrixModelView(EMatrix.ToNumerics(cam.renderWorldToCameraMatrix));
        RL.SetShaderValue(depthShader, depthInvFarLoc, 1f / MathF.Max(1e-3f, cam.farClipPlane), ShaderUniformDataType.Float);
        RL.SetShaderValue(depthShader, depthNormalsLoc, normals ? 1 : 0, ShaderUniformDataType.Int);
        Rlgl.DisableColorBlend(); // alpha carries depth for DepthNormals, it must not blend
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        BeginInstanced(depthShader);
        foreach (var b in used)
        {
            DrawBatch(b);
            LastDepthDrawCalls++;
        }
        EndInstanced();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        RL.EndTextureMode();
    }

    private bool DepthPassDue(RenderTargets.Target t) => !t.Drawn || targets.Frame - t.LastWanted <= DepthKeepFrames;

    /// <summary>Whether the camera's depth pass will draw in this frame (as far as is known before the camera draws).</summary>
    private bool DepthPassDue(Camera cam) =>
        cam.depthTextureMode != DepthTextureMode.None && cam.depthTexture is { } tex && DepthPassDue(targets.Get(tex));

    private void EnsureDepthShader()
    {
        if (depthShader.Id != 0) return;
        // The instance matrix must sit at the lit shader's attribute slots: drawing sets per-instance divisors on the
        // mesh's vertex array, and a slot left per-instance would break the lit shader's vertex colours.
        int slot = lit.Locs[(int)ShaderLocationIndex.MatrixModel];
        string vs = slot >= 0 ? DepthVertex.Replace("in mat4 instanceTransform;", $"layout(location = {slot}) in mat4 instanceTransform;") : DepthVertex;
        depthShader = RL.LoadShaderFromMemory(vs, DepthFragment);
        if (!RL.IsShaderValid(depthShader)) throw new InvalidOperationException("the depth shader did not compile (see the raylib log above)");
        depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(depthShader, "instanceTransform");
        depthInvFarLoc = RL.GetShaderLocation(depthShader, "invFar");
        depthNormalsLoc = RL.GetShaderLocation(depthShader, "withNormals");
        depthMaterial = RL.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    // Same transform as the lit shader (the instance colour rides in the matrix's bottom row, cleared here), so the
    // depth lines up with the picture to the pixel. The view is left-handed: z is the distance ahead of the camera.
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matView;
        out float vDepth;
        out vec3 vNormal;
        void main() {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            float s = dot(a[0], cross(a[1], a[2])) < 0.0 ? -1.0 : 1.0;
            vNormal = mat3(matView) * (s * (cof * vertexNormal));
            vDepth = (matView * world).z;
            gl_Position = mvp * world;
        }
        """;

    private const string DepthFragment = """
        #version 330
        in float vDepth;
        in vec3 vNormal;
        uniform float invFar;
        uniform int withNormals;
        out vec4 finalColor;
        void main() {
            float d = clamp(vDepth * invFar, 0.0, 1.0);
            if (withNormals == 1) finalColor = vec4(normalize(vNormal) * 0.5 + 0.5, d);
            else finalColor = vec4(d, d, d, 1.0);
        }
        """;

    private void DisposeTargets()
    {
        targets.Dispose();
        // the material owns the depth shader
        if (depthMaterial.Maps != null) RL.UnloadMaterial(depthMaterial);
        depthMaterial = default;
        depthShader = default;
    }
}
