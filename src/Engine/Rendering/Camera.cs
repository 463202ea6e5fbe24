namespace Engine;

/// <summary>What a camera does with its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky of <see cref="RenderSettings.skybox"/> (the background colour when there is none).</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keeps the colour of cameras drawn before, clears depth: for overlays of 3D objects.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>What a camera renders besides its picture.</summary>
public enum DepthTextureMode
{
    None = 0,
    /// <summary>Also renders the linear depth of its opaque objects into <see cref="Camera.depthTexture"/>.</summary>
    Depth = 1,
    /// <summary>Also renders view-space normals and linear depth into <see cref="Camera.depthTexture"/>.</summary>
    DepthNormals = 2,
}

/// <summary>
/// A view into the scene. The camera looks along its transform's +z with +y up and +x to the right of the picture.
/// Viewport points run from (0, 0) at the bottom left to (1, 1) at the top right of the camera's <see cref="rect"/>;
/// screen points are pixels from the bottom left of the screen. The z of both is the distance in world units in
/// front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Cameras draw in ascending depth; the later ones on top.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers drawn (bit n set = layer n), all by default.</summary>
    public int cullingMask = -1;
    /// <summary>The part of the screen drawn into, in viewport units.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Draws into this texture instead of the screen (before the screen's cameras); <see cref="rect"/> and the pixel
    /// conversions are then in the texture's pixels. The camera does not own the texture.
    /// </summary>
    public RenderTexture? targetTexture;

    private DepthTextureMode depthMode;
    [NonSerialized] private RenderTexture? depthTex;
    [NonSerialized] internal int registryIndex = -1;

    /// <summary>Whether the backend also renders this camera's depth (and normals) into <see cref="depthTexture"/>.</summary>
    public DepthTextureMode depthTextureMode
    {
        get => depthMode;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), $"unknown depth texture mode {(int)value}");
            depthMode = value;
            if (value == DepthTextureMode.None) ReleaseDepthTexture();
        }
    }

    /// <summary>
    /// The camera's depth texture (format <see cref="RenderTextureFormat.ARGBHalf"/>, the size of the camera's pixel
    /// rect), or null when <see cref="depthTextureMode"/> is None. Owned by the camera: it goes when the mode is set
    /// to None or the camera is destroyed, and follows the camera's size.
    /// </summary>
    public RenderTexture? depthTexture
    {
        get
        {
            if (depthMode == DepthTextureMode.None) return null;
            int pw = pixelWidth, ph = pixelHeight;
            if (depthTex is null || !depthTex) depthTex = new RenderTexture(pw, ph, 24, RenderTextureFormat.ARGBHalf) { name = $"{name} depth" };
            else if (depthTex.width != pw || depthTex.height != ph) { depthTex.width = pw; depthTex.height = ph; }
            return depthTex;
        }
    }

    private void ReleaseDepthTexture()
    {
        if (depthTex is not null) Scene.DestroyNow(depthTex);
        depthTex = null;
    }

    /// <summary>The enabled camera tagged "MainCamera" (the lowest depth if several), or null.</summary>
    public static Camera? main => RenderWorld.Current?.MainCamera;

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static Camera[] allCameras => RenderWorld.Current?.Cameras.ToArray() ?? Array.Empty<Camera>();
    public static int allCamerasCount => RenderWorld.Current?.Cameras.Count ?? 0;

    /// <summary>The screen area (or area of <see cref="targetTexture"/>) drawn into, in pixels from the bottom left.</summary>
    public Rect pixelRect
    {
        get
        {
            Rect r = ClampedRect;
            var t = targetTexture;
            float sw = t != null ? t.width : Screen.width, sh = t != null ? t.height : Screen.height;
            return new Rect(r.x * sw, r.y * sh, r.width * sw, r.height * sh);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    /// <summary>Width over height of the viewport.</summary>
    public float aspect
    {
        get
        {
            Rect p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    private Rect ClampedRect
    {
        get
        {
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
            float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
            return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    /// <summary>World to camera space (left-handed: +z ahead of the camera). Scale of the transform is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    /// <summary>
    /// A shift of the drawn view along the camera's own axes (a camera shake). Only drawing uses it: ray casts,
    /// screen conversions and everything game code reads of the camera stay where the transform is.
    /// </summary>
    [NonSerialized] public Vector3 viewOffset;

    /// <summary>The view the backend draws with: <see cref="worldToCameraMatrix"/> moved by <see cref="viewOffset"/>.</summary>
    public Matrix4x4 renderWorldToCameraMatrix => viewOffset == Vector3.zero ? worldToCameraMatrix
        : Matrix4x4.TRS(transform.position + transform.rotation * viewOffset, transform.rotation, Vector3.one).inverse;

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);

    /// <summary>
    /// Camera space to clip space: x right, y up, and depth from -1 at the near plane to +1 at the far plane
    /// (w = distance ahead for a perspective camera).
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = MathF.Max(1e-4f, nearClipPlane);
            float f = MathF.Max(n + 1e-3f, farClipPlane);
            float a = aspect;
            var m = new Matrix4x4();
            if (orthographic)
            {
                float s = MathF.Max(1e-5f, orthographicSize);
                m.m00 = 1f / (s * a);
                m.m11 = 1f / s;
                m.m22 = 2f / (f - n);
                m.m23 = -(f + n) / (f - n);
                m.m33 = 1f;
            }
            else
            {
                float t = 1f / MathF.Tan(Mathf.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * Mathf.Deg2Rad);
                m.m00 = t / a;
                m.m11 = t;
                m.m22 = (f + n) / (f - n);
                m.m23 = -2f * f * n / (f - n);
                m.m32 = 1f;
            }
            return m;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 v = worldToCameraMatrix.MultiplyPoint3x4(position);
        Matrix4x4 p = projectionMatrix;
        float w = orthographic ? 1f : v.z;
        if (MathF.Abs(w) < 1e-7f) w = 1e-7f;
        float nx = p.m00 * v.x / w, ny = p.m11 * v.y / w;
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position) =>
        cameraToWorldMatrix.MultiplyPoint3x4(ViewportToCamera(position.x, position.y, position.z));

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect r = pixelRect;
        return new Vector3(
            r.width > 0f ? (position.x - r.x) / r.width : 0f,
            r.height > 0f ? (position.y - r.y) / r.height : 0f,
            position.z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(position.x, position.y, nearClipPlane));
        Vector3 dir = orthographic ? transform.forward : near - transform.position;
        return new Ray(near, dir);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    private Vector3 ViewportToCamera(float vx, float vy, float dist)
    {
        Matrix4x4 p = projectionMatrix;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        return orthographic
            ? new Vector3(nx / p.m00, ny / p.m11, dist)
            : new Vector3(nx * dist / p.m00, ny * dist / p.m11, dist);
    }

    protected internal override void OnEnable() => gameObject.scene?.GetSystem<RenderWorld>().Add(this);
    protected internal override void OnDisable() => gameObject.scene?.GetSystem<RenderWorld>().Remove(this);
    protected internal override void OnDestroy() => ReleaseDepthTexture();
}
