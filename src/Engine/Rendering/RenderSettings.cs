namespace Engine;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>The look of the active scene as a whole: fog, ambient light and the sky.</summary>
public sealed class RenderSettingsData
{
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    /// <summary>Ambient light from above, from the horizon and from below; normals in between blend them.</summary>
    public Color ambientSkyColor = new(0.55f, 0.6f, 0.7f, 1f);
    public Color ambientEquatorColor = new(0.45f, 0.45f, 0.5f, 1f);
    public Color ambientGroundColor = new(0.3f, 0.28f, 0.27f, 1f);
    public float ambientIntensity = 1f;
    /// <summary>The sky: a gradient from its <c>_Bottom</c> to its <c>_Top</c> colour by view height, raised to <c>_pwer</c> and scaled by <c>_mult</c>.</summary>
    public Material? skybox;
    /// <summary>The light the sky comes from (the first enabled directional light when null).</summary>
    public Light? sun;
}

/// <summary>Fog, ambient light and sky of the active scene (each scene starts with its own defaults).</summary>
public static class RenderSettings
{
    private static readonly RenderSettingsData detached = new();

    /// <summary>The settings object of the active scene.</summary>
    public static RenderSettingsData Current => RenderWorld.Current?.Settings ?? detached;

    public static bool fog { get => Current.fog; set => Current.fog = value; }
    public static FogMode fogMode { get => Current.fogMode; set => Current.fogMode = value; }
    public static Color fogColor { get => Current.fogColor; set => Current.fogColor = value; }
    public static float fogDensity { get => Current.fogDensity; set => Current.fogDensity = value; }
    public static float fogStartDistance { get => Current.fogStartDistance; set => Current.fogStartDistance = value; }
    public static float fogEndDistance { get => Current.fogEndDistance; set => Current.fogEndDistance = value; }
    public static Color ambientSkyColor { get => Current.ambientSkyColor; set => Current.ambientSkyColor = value; }
    public static Color ambientEquatorColor { get => Current.ambientEquatorColor; set => Current.ambientEquatorColor = value; }
    public static Color ambientGroundColor { get => Current.ambientGroundColor; set => Current.ambientGroundColor = value; }
    /// <summary>The flat ambient colour: the sky colour.</summary>
    public static Color ambientLight { get => Current.ambientSkyColor; set => Current.ambientSkyColor = value; }
    public static float ambientIntensity { get => Current.ambientIntensity; set => Current.ambientIntensity = value; }
    public static Material? skybox { get => Current.skybox; set => Current.skybox = value; }
    public static Light? sun { get => Current.sun; set => Current.sun = value; }

    /// <summary>
    /// Ambient light for a world-space normal: the sky colour facing up, the equator colour sideways, the ground
    /// colour facing down. The lit shader computes the same.
    /// </summary>
    public static Color AmbientFor(Vector3 normal)
    {
        var s = Current;
        float y = Mathf.Clamp(normal.normalized.y, -1f, 1f);
        Color c = y >= 0f ? Color.LerpUnclamped(s.ambientEquatorColor, s.ambientSkyColor, y)
                          : Color.LerpUnclamped(s.ambientEquatorColor, s.ambientGroundColor, -y);
        return c * s.ambientIntensity;
    }

    /// <summary>How much of an object's own colour survives the fog at a distance (1 = no fog).</summary>
    public static float FogKeep(float distance)
    {
        var s = Current;
        if (!s.fog) return 1f;
        switch (s.fogMode)
        {
            case FogMode.Linear:
                float span = s.fogEndDistance - s.fogStartDistance;
                return span <= 1e-5f ? (distance < s.fogEndDistance ? 1f : 0f) : Mathf.Clamp01((s.fogEndDistance - distance) / span);
            case FogMode.Exponential:
                return MathF.Exp(-s.fogDensity * distance);
            default:
                float k = s.fogDensity * distance;
                return MathF.Exp(-k * k);
        }
    }
}
