/*
 * Makes child objects under a runner: Child gives an empty object at a local offset, and Burst
 * puts a fully configured particle system on one. Burst only prepares the effect; whoever receives
 * the system has to play it.
 */
namespace VantorGames;

/// <summary>Small pieces both kinds of runner template are built from.</summary>
internal static class RunnerParts
{
    public static Transform Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>A one-shot burst of round particles at chest height (hits and landings).</summary>
    public static ParticleSystem Burst(Transform parent, string name, Color color, int count)
    {
        var t = Child(parent, name, new Vector3(0f, 0.6f, 0f));
        var ps = t.gameObject.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.playOnAwake = false;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.4f, 0.8f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(2f, 5f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.25f);
        ps.main.startColor = color;
        ps.main.gravityModifier = 0.6f;
        // World space leaves particles where they were thrown out while the runner moves on.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // With no steady rate, the single burst at time 0 is the only source, so one play emits
        // exactly count particles.
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleSystem.Burst(0f, count));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.3f;
        return ps;
    }
}
