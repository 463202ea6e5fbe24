namespace Engine;

/// <summary>
/// The drawable contents of a scene, kept up to date as components are enabled and disabled, so a backend draws
/// without walking the object tree: renderers, cameras, lights, particle systems and 3D labels, plus the scene's
/// <see cref="RenderSettings"/>. It also advances the particle systems each frame (after Update and routines).
/// </summary>
public sealed class RenderWorld : ISceneSystem
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<TextMesh> labels = new();

    /// <summary>The render world of the active scene (made on first use), or null without a scene.</summary>
    public static RenderWorld? Current => Scene.Active?.GetSystem<RenderWorld>();

    public int Order => 50;

    public RenderSettingsData Settings { get; } = new();

    /// <summary>Enabled renderers on active objects, in no particular order.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;
    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>Particle systems that are active and have been played.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<TextMesh> Labels => labels;

    /// <summary>
    /// The first enabled camera tagged "MainCamera"; without one, the enabled camera of lowest depth that draws to the
    /// screen (a camera drawing into a texture, such as a preview, is never picked by that fallback).
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.CompareTag("MainCamera")) return c;
            Camera? best = null;
            foreach (var c in cameras) if (c.targetTexture == null && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras sorted by depth (ties in enabling order): the order they draw in.</summary>
    public void CamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(cameras);
        // insertion sort keeps ties in order and the list is tiny
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>The light the lit shader uses: <see cref="RenderSettings.sun"/> if enabled, else the first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Settings.sun;
            if (s is not null && s.isActiveAndEnabled) return s;
            foreach (var l in lights) if (l.type == LightType.Directional) return l;
            return null;
        }
    }

    internal void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        var last = renderers[^1];
        renderers[i] = last;
        last.registryIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.registryIndex = -1;
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(TextMesh t) { if (!labels.Contains(t)) labels.Add(t); }
    internal void Remove(TextMesh t) => labels.Remove(t);

    internal void Add(ParticleSystem ps)
    {
        if (ps.registryIndex >= 0 || !ps.gameObject.activeInHierarchy) return;
        ps.registryIndex = particleSystems.Count;
        particleSystems.Add(ps);
    }

    internal void Remove(ParticleSystem ps)
    {
        int i = ps.registryIndex;
        if (i < 0 || i >= particleSystems.Count || !ReferenceEquals(particleSystems[i], ps)) return;
        var last = particleSystems[^1];
        particleSystems[i] = last;
        last.registryIndex = i;
        particleSystems.RemoveAt(particleSystems.Count - 1);
        ps.registryIndex = -1;
    }

    public void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Step(dt, udt);
    }
}
