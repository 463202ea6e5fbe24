namespace Engine;

/// <summary>
/// Names a way of drawing. The backend knows "Lit" (diffuse light, ambient, emission, fog: the default),
/// "Unlit" (colour and emission only, still fogged), "Transparent" (lit and alpha-blended) and "Sky" (the gradient
/// sky of <see cref="RenderSettings.skybox"/>). Other names draw as "Lit".
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> idNames = new();

    public const string LitName = "Lit", UnlitName = "Unlit", TransparentName = "Transparent", SkyName = "Sky";

    private Shader(string name) { this.name = name; }

    /// <summary>The shader of this name (made on first use, so a name always finds one).</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (byName)
        {
            if (!byName.TryGetValue(name, out var s)) byName[name] = s = new Shader(name);
            return s;
        }
    }

    /// <summary>A stable number for a property name, usable in place of the name on materials.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = idNames.Count;
            idNames.Add(name);
            ids[name] = id;
            return id;
        }
    }

    internal static string NameOf(int id)
    {
        lock (ids)
        {
            if (id < 0 || id >= idNames.Count) throw new ArgumentOutOfRangeException(nameof(id), $"no shader property has id {id}");
            return idNames[id];
        }
    }
}

/// <summary>
/// How a surface looks: a shader name and named colour, float and vector properties. One material may be shared
/// by many renderers; <see cref="Renderer.material"/> gives a renderer its own copy. The main colour is
/// <c>_Color</c>, the emission colour <c>_EmissionColor</c> (drawn when it is not black), and a sky uses
/// <c>_Top</c>, <c>_Bottom</c>, <c>_mult</c> and <c>_pwer</c>.
/// </summary>
public sealed class Material : Object
{
    public const string ColorProperty = "_Color", EmissionProperty = "_EmissionColor";
    public const string SkyTop = "_Top", SkyBottom = "_Bottom", SkyMultiplier = "_mult", SkyPower = "_pwer";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Shader shader;
    /// <summary>Draw order hint: 3000 and above draws after opaque things, blended.</summary>
    public int renderQueue = 2000;

    /// <summary>Changes whenever a property changes; backends use it to notice edits.</summary>
    public int version { get; private set; }

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
        colors[ColorProperty] = Color.white;
        colors[EmissionProperty] = Color.black;
        if (shader.name == Shader.TransparentName) renderQueue = 3000;
        if (shader.name == Shader.SkyName)
        {
            colors[SkyTop] = new Color(0.55f, 0.75f, 1f);
            colors[SkyBottom] = new Color(1f, 0.86f, 0.9f);
            floats[SkyMultiplier] = 1f;
            floats[SkyPower] = 1f;
        }
    }

    /// <summary>A lit material of one colour.</summary>
    public Material(Color color, string? name = null) : this(Shader.Find(Shader.LitName))
    {
        this.color = color;
        if (name is not null) this.name = name;
    }

    /// <summary>A copy of every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>A sky material for <see cref="RenderSettings.skybox"/>.</summary>
    public static Material Sky(Color top, Color bottom, float multiplier = 1f, float power = 1f)
    {
        var m = new Material(Shader.Find(Shader.SkyName)) { name = "Sky" };
        m.SetColor(SkyTop, top);
        m.SetColor(SkyBottom, bottom);
        m.SetFloat(SkyMultiplier, multiplier);
        m.SetFloat(SkyPower, power);
        return m;
    }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Drawn blended after the opaque objects.</summary>
    public bool isTransparent => renderQueue >= 3000 || shader.name == Shader.TransparentName || color.a < 0.999f;

    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        colors.Clear(); floats.Clear(); vectors.Clear(); keywords.Clear();
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        keywords.UnionWith(source.keywords);
        version++;
    }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name);
    public bool HasProperty(int id) => HasProperty(Shader.NameOf(id));

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        colors[name] = value;
        version++;
    }

    /// <summary>The colour property, or black (with a warning) if the material has none of that name.</summary>
    public Color GetColor(string name)
    {
        if (colors.TryGetValue(name, out var c)) return c;
        if (vectors.TryGetValue(name, out var v)) return new Color(v.x, v.y, v.z, v.w);
        Log.Warning($"Material '{this.name}' doesn't have a color property '{name}'");
        return Color.black;
    }

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        floats[name] = value;
        version++;
    }

    /// <summary>The float property, or 0 (with a warning) if the material has none of that name.</summary>
    public float GetFloat(string name)
    {
        if (floats.TryGetValue(name, out var f)) return f;
        Log.Warning($"Material '{this.name}' doesn't have a float property '{name}'");
        return 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        vectors[name] = value;
        version++;
    }

    public Vector4 GetVector(string name)
    {
        if (vectors.TryGetValue(name, out var v)) return v;
        if (colors.TryGetValue(name, out var c)) return new Vector4(c.r, c.g, c.b, c.a);
        Log.Warning($"Material '{this.name}' doesn't have a vector property '{name}'");
        return Vector4.zero;
    }

    public void SetColor(int id, Color value) => SetColor(Shader.NameOf(id), value);
    public Color GetColor(int id) => GetColor(Shader.NameOf(id));
    public void SetFloat(int id, float value) => SetFloat(Shader.NameOf(id), value);
    public float GetFloat(int id) => GetFloat(Shader.NameOf(id));
    public void SetVector(int id, Vector4 value) => SetVector(Shader.NameOf(id), value);
    public Vector4 GetVector(int id) => GetVector(Shader.NameOf(id));

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) version++; }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) version++; }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Reads a colour without a warning when it is missing (for backends).</summary>
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
}
