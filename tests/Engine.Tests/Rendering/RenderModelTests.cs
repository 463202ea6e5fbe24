/*
 * Checks which objects the render world lists, when a material is shared or private, how
 * properties are stored, and how the fog and ambient settings turn into numbers. The current
 * render world and the render settings are static, so each test makes a Harness first to start a
 * scene of its own. Objects are then created or switched, and the lists or values are read back,
 * after a frame where a destroy has to take effect.
 */
namespace Engine.Tests;

public class RenderModelTests
{
    [Fact]
    public void RegistryFollowsEnableDisableDestroyAndIgnoresTemplates()
    {
        var h = new Harness();
        var world = RenderWorld.Current!;
        var a = Primitives.Create(PrimitiveType.Cube, "a");
        var b = Primitives.Create(PrimitiveType.Sphere, "b");
        var label = new GameObject("label").AddComponent<TextMesh>();
        var light = new GameObject("sun").AddComponent<Light>();
        Assert.Equal(2, world.Renderers.Count);
        Assert.Single(world.Labels);
        Assert.Same(light, world.Sun);

        // Parts added to a template stay out of the registry, so the count holds at 2. Only the
        // clone's renderer enters it and makes 3.
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<MeshFilter>().sharedMesh = Primitives.SharedMesh(PrimitiveType.Cube);
        template.AddComponent<MeshRenderer>();
        Assert.Equal(2, world.Renderers.Count);
        var clone = Object.Instantiate(template);
        Assert.Equal(3, world.Renderers.Count);

        // Two ways to leave the list: a is dropped through its component's switch, b through its
        // object's. That leaves the clone alone.
        a.GetComponent<MeshRenderer>()!.enabled = false;
        b.SetActive(false);
        Assert.Equal([clone.GetComponent<MeshRenderer>()!], world.Renderers);
        b.SetActive(true);
        // Destroy is given a frame before the lists are read; b, active again, is then the only
        // renderer left.
        Object.Destroy(clone);
        label.gameObject.SetActive(false);
        h.Frames(1);
        Assert.Equal([b.GetComponent<MeshRenderer>()!], world.Renderers);
        Assert.Empty(world.Labels);
    }

    [Fact]
    public void SharedMaterialsAreSharedUntilARendererAsksForItsOwn()
    {
        _ = new Harness();
        var shared = new Material(Color.red, "paint");
        var a = Primitives.Create(PrimitiveType.Cube, "a", shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube, "b", shared).GetComponent<MeshRenderer>()!;
        // Cloned while a still holds the shared material, so the clone refers to that same
        // instance.
        var clone = Object.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, clone.sharedMaterial);

        // Reading material gives a its own instance and puts it in the sharedMaterial slot, so the
        // blue never reaches shared, b or the clone.
        a.material.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(Color.blue, a.sharedMaterial!.color);
        Assert.Same(a.material, a.material);           // made once
        Assert.Same(shared, b.sharedMaterial);
        shared.color = Color.green;
        Assert.Equal(Color.green, b.sharedMaterial!.color);
        Assert.Equal(Color.green, clone.sharedMaterial!.color);
        Assert.Equal("paint (Instance)", a.material.name);
    }

    [Fact]
    public void MaterialPropertiesByNameAndIdAndCopies()
    {
        var h = new Harness();
        var m = new Material(Shader.Find("Lit"));
        Assert.True(m.HasProperty("_Color") && m.HasProperty("_EmissionColor"));
        int id = Shader.PropertyToID("_Glow");
        Assert.Equal(id, Shader.PropertyToID("_Glow"));
        // Written by id and read back by name below: both lead to the same stored value.
        m.SetFloat(id, 2.5f);
        m.SetColor("_EmissionColor", new Color(1, 0.5f, 0));
        Assert.Equal(2.5f, m.GetFloat("_Glow"));
        var copy = new Material(m);
        copy.SetFloat("_Glow", 1f);
        Assert.Equal(2.5f, m.GetFloat("_Glow"));
        Assert.Equal(new Color(1, 0.5f, 0), copy.GetColor("_EmissionColor"));

        // A missing float reads as 0 and leaves a log line; it does not throw.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.True(h.LogLines.Contains("doesn't have a float property '_Missing'"));

        var sky = Material.Sky(new Color(0.5f, 0.7f, 1f), Color.white, 1.2f, 0.8f);
        Assert.Equal(1.2f, sky.GetFloat("_mult"));
        Assert.Equal(0.8f, sky.GetFloat("_pwer"));
        Assert.Equal(Color.white, sky.GetColor("_Bottom"));
        RenderSettings.skybox = sky;
        RenderSettings.fog = true;
        new Harness().Frames(0);                        // each scene starts from defaults
        Assert.Null(RenderSettings.skybox);
        Assert.False(RenderSettings.fog);
    }

    [Fact]
    public void FogAndAmbientFollowTheSettings()
    {
        _ = new Harness();
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 10;
        RenderSettings.fogEndDistance = 30;
        // Linear falloff held to 0..1: at 20 it is (30 - 20) / (30 - 10) = 0.5, nearer than 10 it
        // stays 1, beyond 30 it stays 0.
        Assert.Equal(1f, RenderSettings.FogKeep(5));
        Assert.Equal(0.5f, RenderSettings.FogKeep(20), 4);
        Assert.Equal(0f, RenderSettings.FogKeep(40));
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogDensity = 0.1f;
        // Density times distance is 0.1 * 20 = 2, hence e^-2, about 0.135. The start and end
        // distances play no part in this mode.
        Assert.Equal(MathF.Exp(-2f), RenderSettings.FogKeep(20), 4);

        RenderSettings.ambientSkyColor = Color.blue;
        RenderSettings.ambientEquatorColor = Color.green;
        RenderSettings.ambientGroundColor = Color.red;
        Assert.Equal(Color.blue, RenderSettings.AmbientFor(Vector3.up));
        Assert.Equal(Color.green, RenderSettings.AmbientFor(Vector3.right));
        Assert.Equal(Color.red, RenderSettings.AmbientFor(Vector3.down));
    }
}
