/*
 * Fills the active scene with a small animated show and hands back the camera that views it. Build
 * first writes the global render settings, then creates the camera, the light and the props, whose
 * positions assume platform tops at y = 0. The nested behaviours do the moving afterwards: Spin
 * adds a turn per frame, while Bob and Swell compute their state afresh from the running time. The
 * order inside Build matters where one object is derived from another, as the title's facing is
 * from the camera and its shadow from the finished title.
 */
using Engine.UI;

namespace Engine.Raylib.Demo;

/// <summary>
/// The engine's own showcase: a pastel sky, fog, chunky rounded platforms, glossy balloons, a blob that swells by
/// a blend shape, a looping confetti burst and a 3D title. Used by the program until a game scene takes over, and by
/// the render check and benchmark.
/// </summary>
public static class DemoScene
{
    public static readonly Color SkyTop = new(0.47f, 0.71f, 1f);
    public static readonly Color SkyBottom = new(1f, 0.84f, 0.86f);

    /// <summary>Builds the demo into the active scene and returns its camera.</summary>
    public static Camera Build()
    {
        RenderSettings.skybox = Material.Sky(SkyTop, SkyBottom, 1f, 0.9f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // Mostly the horizon colour with 15% of the sky's top, about (0.92, 0.82, 0.88), so
        // distant objects fade into the lower sky instead of standing out against it.
        RenderSettings.fogColor = Color.Lerp(SkyBottom, SkyTop, 0.15f);
        RenderSettings.fogStartDistance = 18f;
        // Fog is complete at 70, well inside the far plane at 200, so nothing is seen being
        // clipped. The last platform row starts at z = 68, 79 ahead of the camera at z = -11, and
        // so lies wholly in full fog.
        RenderSettings.fogEndDistance = 70f;
        RenderSettings.ambientSkyColor = new Color(0.62f, 0.68f, 0.85f);
        RenderSettings.ambientEquatorColor = new Color(0.6f, 0.55f, 0.6f);
        RenderSettings.ambientGroundColor = new Color(0.45f, 0.38f, 0.4f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 7f, -11f);
        camGo.transform.LookAt(new Vector3(0f, 1.2f, 8f));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 200f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(48f, -35f, 0f);
        sun.color = new Color(1f, 0.96f, 0.9f);
        sun.intensity = 0.85f;

        // three lanes of chunky platforms running away along +z
        Color[] lanes = [new(0.55f, 0.85f, 0.75f), new(1f, 0.8f, 0.55f), new(0.75f, 0.7f, 1f)];
        // One mesh serves the 18 platforms; only the material is made per platform.
        var platform = MeshShapes.RoundedBox(new Vector3(4.2f, 1f, 12f), 0.45f, 3);
        for (int lane = 0; lane < 3; lane++)
            for (int k = 0; k < 6; k++)
            {
                var go = Primitives.Create($"Platform {lane}.{k}", platform, new Material(lanes[lane]));
                // Lanes sit at x = -5, 0 and 5, and a width of 4.2 leaves gaps of 0.8. Rows are 14
                // apart and 12 long, leaving gaps of 2. Half the height of 1 below zero puts the
                // tops at y = 0.
                go.transform.position = new Vector3((lane - 1) * 5f, -0.5f, k * 14f + 4f);
            }

        // balloons on the middle lane
        var balloonMesh = MeshShapes.Sphere(0.5f, 24, 16);
        Color[] balloonColors = [new(1f, 0.42f, 0.5f), new(0.4f, 0.75f, 1f), new(1f, 0.85f, 0.3f)];
        for (int i = 0; i < 3; i++)
        {
            var b = Primitives.Create($"Balloon {i}", balloonMesh, new Material(balloonColors[i]));
            // The material was created for this balloon alone, so changing it through
            // sharedMaterial leaves the other balloons as they are.
            b.GetComponent<MeshRenderer>()!.sharedMaterial!.SetFloat("_Glossiness", 0.8f);
            // Gives x = -5, 0, 5 and z = 10, 13, 16: one balloon over each lane, each further away
            // than the last.
            b.transform.position = new Vector3((i - 1) * 5f, 1.8f, 10f + i * 3f);
            b.transform.localScale = new Vector3(2.2f, 2.5f, 2.2f);
            // Phases of 0, 1.3 and 2.6 radians keep the three from bobbing in step.
            b.AddComponent<Bob>().phase = i * 1.3f;
        }

        // obstacles and props
        var ringMat = new Material(new Color(1f, 0.55f, 0.35f));
        var ring = Primitives.Create("Ring", MeshShapes.Torus(1.2f, 0.32f, 32, 12), ringMat);
        ring.transform.position = new Vector3(5f, 2.2f, 22f);
        ring.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        ring.AddComponent<Spin>().speed = new Vector3(0f, 0f, 60f);

        var cone = Primitives.Create("Cone", MeshShapes.Cone(0.8f, 1.6f, 24), new Material(new Color(1f, 0.6f, 0.75f)));
        cone.transform.position = new Vector3(-5f, 0.8f, 20f);

        var pillar = Primitives.Create("Pillar", MeshShapes.Cylinder(0.6f, 2.4f, 24), new Material(new Color(0.55f, 0.8f, 0.95f)));
        // Placed at half its height, like the cone and the crate, which rests a centred mesh on
        // the platform tops.
        pillar.transform.position = new Vector3(-6.5f, 1.2f, 30f);

        var cube = Primitives.Create("Crate", MeshShapes.RoundedBox(new Vector3(1.6f, 1.6f, 1.6f), 0.35f, 3), new Material(new Color(0.98f, 0.9f, 0.45f)));
        cube.transform.position = new Vector3(2.2f, 0.8f, 5f);
        cube.AddComponent<Spin>().speed = new Vector3(0f, 45f, 0f);

        // a runner: capsule body with a blend shape that swells it
        var body = MeshShapes.Capsule(0.5f, 1.8f, 24, 6);
        // Blend shape data are offsets from the base vertices, one per vertex and in the same
        // order. Adding 0.8 of x and z makes the body 1.8 times as wide at full weight (0.5
        // becomes 0.9), while y stays put so it does not grow taller.
        var swell = body.vertices.Select(p => new Vector3(p.x * 0.8f, 0f, p.z * 0.8f)).ToArray();
        body.AddBlendShapeFrame("swell", 100f, swell, null);
        var runner = new GameObject("Runner");
        runner.transform.position = new Vector3(0f, 0.9f, 1.5f);
        var smr = runner.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = body;
        smr.sharedMaterial = new Material(new Color(0.45f, 0.6f, 1f));
        runner.AddComponent<Swell>();
        var head = Primitives.Create("Head", MeshShapes.Sphere(0.38f, 20, 14), new Material(new Color(1f, 0.85f, 0.75f)), runner.transform);
        // Relative to the runner's centre at y = 0.9, so the head sits at 2.1. The blend shape
        // moves only the body's vertices, not the transform, so the head keeps its size and place
        // while the body swells.
        head.transform.localPosition = new Vector3(0f, 1.2f, 0f);

        // a shiny coin with emission
        var coinMat = new Material(new Color(1f, 0.8f, 0.2f));
        coinMat.SetColor(Material.EmissionProperty, new Color(0.35f, 0.22f, 0f));
        var coin = Primitives.Create("Coin", MeshShapes.Cylinder(0.6f, 0.18f, 28), coinMat);
        coin.transform.position = new Vector3(-2.4f, 1.6f, 6f);
        // The quarter turn points the coin's local z straight down, so spinning about local z
        // turns it round a vertical axis, once in 3 seconds at 120 degrees per second.
        coin.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        coin.AddComponent<Spin>().speed = new Vector3(0f, 0f, 120f);

        // confetti
        var fx = new GameObject("Confetti").AddComponent<ParticleSystem>();
        fx.transform.position = new Vector3(0f, 2.5f, 12f);
        fx.transform.rotation = Quaternion.Euler(-90f, 0f, 0f); // cone opens upwards
        fx.main.duration = 1.6f;
        fx.main.startLifetime = new ParticleSystem.MinMaxCurve(1.2f, 2f);
        fx.main.startSpeed = new ParticleSystem.MinMaxCurve(5f, 9f);
        fx.main.startSize = new ParticleSystem.MinMaxCurve(0.22f, 0.4f);
        fx.main.gravityModifier = 0.9f;
        fx.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fx.main.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.4f, 0.6f), new Color(0.4f, 0.8f, 1f));
        fx.shape.angle = 35f;
        fx.shape.radius = 0.4f;
        fx.emission.rateOverTime = 0f;
        // With the steady rate at zero, particles come only from this burst of 60 at the start of
        // a cycle. Lifetimes reach 2 s against a cycle of 1.6 s, so the last of one burst can
        // still be falling when the next goes off.
        fx.emission.SetBursts([new ParticleSystem.Burst(0f, 60)]);
        fx.colorOverLifetime.enabled = true;
        fx.colorOverLifetime.color = Gradient.Between(Color.white, new Color(1f, 1f, 1f, 0f));

        // the title, floating over the track and turned to face the camera
        var title = new GameObject("Title").AddComponent<TextMesh>();
        title.text = "Balloon Relay";
        title.anchor = TextAnchor.MiddleCenter;
        title.alignment = TextAlignment.Center;
        title.characterSize = 1.5f;
        title.color = new Color(1f, 0.45f, 0.62f);
        title.transform.position = new Vector3(0f, 6.2f, 14f);
        // Forward points from the camera to the title, so the text is read looking along its own
        // +z. The position has to be set first, since the direction is worked out from it.
        title.transform.rotation = Quaternion.LookRotation(title.transform.position - camGo.transform.position);
        // a soft drop shadow: the same text a little lower, to the right and behind
        var shadow = Object.Instantiate(title.gameObject).GetComponent<TextMesh>()!;
        shadow.color = new Color(0.3f, 0.25f, 0.5f, 0.35f);
        // The offset is in the title's tilted space: +x is right, -y down and +z away from the
        // viewer, which keeps the shadow behind the letters.
        shadow.transform.position = title.transform.TransformPoint(new Vector3(0.09f, -0.09f, 0.05f));
        var sub = new GameObject("Subtitle").AddComponent<TextMesh>();
        sub.text = "engine demo";
        sub.anchor = TextAnchor.MiddleCenter;
        sub.characterSize = 0.7f;
        sub.color = new Color(1f, 1f, 1f, 0.95f);
        sub.transform.position = new Vector3(0f, 4.9f, 14f);
        // Takes the title's rotation rather than facing the camera by itself, so the two lines
        // stay parallel.
        sub.transform.rotation = title.transform.rotation;
        return cam;
    }

    /// <summary>Turns its object at a steady rate (degrees per second about x, y, z).</summary>
    public sealed class Spin : MonoBehaviour
    {
        public Vector3 speed;
        protected internal override void Update() => transform.Rotate(speed * Time.deltaTime, Space.Self);
    }

    /// <summary>Floats its object up and down.</summary>
    public sealed class Bob : MonoBehaviour
    {
        public float phase;
        [NonSerialized] private Vector3 home;
        /// <summary>
        /// Read once, so the object must be in place before Start runs; Update then overwrites the
        /// position each frame, and a move made from elsewhere does not last.
        /// </summary>
        protected internal override void Start() => home = transform.position;
        /// <summary>
        /// Swings 0.25 either side of home, with a full cycle in 2π / 1.6, about 3.9 seconds.
        /// </summary>
        protected internal override void Update() => transform.position = home + Vector3.up * (MathF.Sin(Time.time * 1.6f + phase) * 0.25f);
    }

    /// <summary>Swells and shrinks the blend shape of its skinned renderer.</summary>
    public sealed class Swell : MonoBehaviour
    {
        protected internal override void Update()
        {
            // Needs the renderer on the same object, as Build arranges; without one the next line
            // throws.
            var r = GetComponent<SkinnedMeshRenderer>()!;
            // Maps the sine from -1..1 to a weight of 0..100, so a sine of 0 gives 50. Index 0 is
            // the "swell" shape that Build adds to the body.
            r.SetBlendShapeWeight(0, (MathF.Sin(Time.time * 1.2f) * 0.5f + 0.5f) * 100f);
        }
    }
}
