namespace VantorGames;

/// <summary>
/// Makes a jelly on the track a collectable: a burst of sparkles where it is picked up and a glowing head that
/// flies to the runner's body, leaving a short trail.
/// </summary>
public static class CollectableLook
{
    public static readonly Color Sparkle = new(1f, 0.95f, 0.55f, 1f);
    public static readonly Color Glow = new(1f, 0.9f, 0.4f, 1f);

    private static readonly Mesh HeadMesh = MeshShapes.Sphere(0.08f, 12, 8);
    private static readonly Material HeadMaterial = new(Glow, "TrailHead");

    /// <summary>Adds the collectable behaviour to <paramref name="item"/>, hiding <paramref name="body"/> and <paramref name="others"/> when taken.</summary>
    public static Collectable Add(GameObject item, MeshRenderer body, params Renderer[] others)
    {
        var burst = Child(item.transform, "Sparkles").AddComponent<ParticleSystem>();
        burst.main.loop = false;
        burst.main.duration = 0.4f;
        burst.main.playOnAwake = false;
        burst.main.startLifetime = new ParticleSystem.MinMaxCurve(0.3f, 0.6f);
        burst.main.startSpeed = new ParticleSystem.MinMaxCurve(1.5f, 3.5f);
        burst.main.startSize = new ParticleSystem.MinMaxCurve(0.08f, 0.16f);
        burst.main.startColor = Sparkle;
        burst.main.simulationSpace = ParticleSystemSimulationSpace.World;
        burst.emission.rateOverTime = 0f;
        burst.emission.bursts.Add(new ParticleSystem.Burst(0f, 14));
        burst.shape.shapeType = ParticleSystemShapeType.Sphere;
        burst.shape.radius = 0.2f;

        var trailObject = Child(item.transform, "Trail");
        var trail = trailObject.AddComponent<ParticleSystem>();
        trail.main.loop = true;
        trail.main.playOnAwake = true;
        trail.main.startLifetime = 0.25f;
        trail.main.startSpeed = 0f;
        trail.main.startSize = new ParticleSystem.MinMaxCurve(0.06f, 0.12f);
        trail.main.startColor = Glow;
        trail.main.simulationSpace = ParticleSystemSimulationSpace.World;
        trail.emission.rateOverTime = 60f;
        trail.shape.shapeType = ParticleSystemShapeType.Sphere;
        trail.shape.radius = 0.05f;
        // The flight scales the head from 2 down to 0.5, so its mesh is small.
        var head = Primitives.Create("Head", HeadMesh, HeadMaterial);
        head.transform.SetParent(trailObject.transform, false);
        trailObject.SetActive(false);

        var c = item.AddComponent<Collectable>();
        c.collectableParticle = burst;
        c.trail = trail;
        c.MeshRenderer = body;
        c.alsoHidden = others;
        return c;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }
}
