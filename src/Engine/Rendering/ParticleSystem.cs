namespace Engine;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }
public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }
public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 2, Cone = 4, Box = 5, Circle = 10 }
public enum ParticleSystemCurveMode { Constant = 0, TwoConstants = 3 }
public enum ParticleSystemGradientMode { Color = 0, TwoColors = 2, Gradient = 1, RandomColor = 4 }

/// <summary>
/// A cloud of small camera-facing dots simulated on game time (so slow motion slows it too). Emission comes from a
/// rate per second and timed bursts, or from <see cref="Emit"/>; particles start in the emitter's
/// <see cref="ShapeModule">shape</see>, move out at the start speed, fall with the gravity modifier, change colour over
/// their life and die after their lifetime. Child particle systems follow Play, Stop and Clear when asked.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>A value that is fixed or picked at random between two constants for each particle.</summary>
    [Serializable]
    public struct MinMaxCurve
    {
        public ParticleSystemCurveMode mode;
        public float constantMin;
        public float constantMax;

        public MinMaxCurve(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; }
        public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; }

        public float constant
        {
            readonly get => constantMax;
            set { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = value; }
        }

        public readonly float Evaluate(float random) =>
            mode == ParticleSystemCurveMode.Constant ? constantMax : constantMin + (constantMax - constantMin) * random;

        public static implicit operator MinMaxCurve(float constant) => new(constant);
    }

    /// <summary>A colour that is fixed, random between two colours, or drawn from a gradient.</summary>
    [Serializable]
    public struct MinMaxGradient
    {
        public ParticleSystemGradientMode mode;
        public Color colorMin;
        public Color colorMax;
        public Gradient? gradient;

        public MinMaxGradient(Color color) { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = color; gradient = null; }
        public MinMaxGradient(Color min, Color max) { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; gradient = null; }
        public MinMaxGradient(Gradient gradient) { mode = ParticleSystemGradientMode.Gradient; colorMin = colorMax = Color.white; this.gradient = gradient; }

        public Color color
        {
            readonly get => colorMax;
            set { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = value; }
        }

        /// <summary>The colour at <paramref name="time"/> (0–1) for a particle with random value <paramref name="random"/>.</summary>
        public readonly Color Evaluate(float time, float random) => mode switch
        {
            ParticleSystemGradientMode.Color => colorMax,
            ParticleSystemGradientMode.TwoColors => Color.LerpUnclamped(colorMin, colorMax, random),
            ParticleSystemGradientMode.RandomColor => gradient?.Evaluate(random) ?? Color.white,
            _ => gradient?.Evaluate(time) ?? Color.white,
        };

        public static implicit operator MinMaxGradient(Color color) => new(color);
        public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);
    }

    [Serializable]
    public struct Burst
    {
        /// <summary>Seconds after the start of a cycle.</summary>
        public float time;
        public MinMaxCurve count;
        /// <summary>How often the burst repeats within a cycle (0 = every interval for ever).</summary>
        public int cycleCount;
        public float repeatInterval;

        public Burst(float time, float count) : this(time, count, 1, 0.01f) { }
        public Burst(float time, MinMaxCurve count, int cycleCount, float repeatInterval)
        {
            this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = MathF.Max(0.0001f, repeatInterval);
        }
    }

    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Seconds of one cycle; bursts repeat per cycle when looping.</summary>
        public float duration = 5f;
        public bool loop = true;
        public MinMaxCurve startDelay = 0f;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        /// <summary>Degrees the dot is turned on screen.</summary>
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        /// <summary>Multiple of the world's gravity (9.81 units/s² down).</summary>
        public MinMaxCurve gravityModifier = 0f;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        /// <summary>Runs on real time, ignoring the time scale.</summary>
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        public int maxParticles = 1000;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second while emitting.</summary>
        public MinMaxCurve rateOverTime = 10f;
        public List<Burst> bursts = new();

        public int burstCount => bursts.Count;
        public void SetBursts(Burst[] list) { bursts = new List<Burst>(list ?? []); }
        public void SetBurst(int index, Burst burst) => bursts[index] = burst;
        public Burst GetBurst(int index) => bursts[index];
    }

    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Half-angle of the cone in degrees (it opens along the emitter's +z).</summary>
        public float angle = 25f;
        public float radius = 1f;
        /// <summary>Size of the box shape.</summary>
        public Vector3 scale = Vector3.one;
    }

    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplies the start colour over each particle's life (0 at birth, 1 at death).</summary>
        public MinMaxGradient color = new Gradient();
    }

    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplier of the start size at birth and at death, blended linearly between.</summary>
        public float startMultiplier = 1f;
        public float endMultiplier;
    }

    /// <summary>One live particle. Position and velocity are in world space or in the emitter's space (see simulation space).</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float startLifetime;
        public float remainingLifetime;
        public float startSize;
        public Color startColor;
        public float rotation;
        /// <summary>Per-particle random value, fixed at birth.</summary>
        public float randomValue;
        /// <summary>Current size and colour, worked out by the last simulation step.</summary>
        public float size;
        public Color color;
    }

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    /// <summary>Seed of this system's own random numbers (game randomness is untouched).</summary>
    public uint randomSeed;
    public bool useAutoRandomSeed = true;

    [NonSerialized] private Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] private int count;
    [NonSerialized] private bool playing, emitting, paused;
    [NonSerialized] private float playTime;      // seconds since Play, including the start delay
    [NonSerialized] private float delay;
    [NonSerialized] private float rateCarry;
    [NonSerialized] private int[] burstsFired = Array.Empty<int>();
    [NonSerialized] private int cycle;
    [NonSerialized] private RandomSource? random;
    [NonSerialized] private bool seeded;
    [NonSerialized] internal int registryIndex = -1;
    // Automatic seeds count up per thread, so that a game's particles do not depend on games on other threads.
    [ThreadStatic] private static int autoSeedsUsed;

    /// <summary>Playing: emitting, or stopped from emitting with particles still alive.</summary>
    public bool isPlaying => playing && !paused;
    public bool isEmitting => playing && emitting && !paused;
    public bool isPaused => paused;
    public bool isStopped => !playing && !paused && count == 0;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => main.duration > 0f ? MathF.Max(0f, playTime - delay) % MathF.Max(main.duration, 1e-5f) : 0f;

    /// <summary>The live particles (for drawing).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    // Seeded on first use, so seeds are handed out in the order systems first emit, wherever the object was made.
    private RandomSource Rng
    {
        get
        {
            if (seeded) return random!;
            int seed = useAutoRandomSeed ? 12345 + ++autoSeedsUsed : (int)randomSeed;
            if (random is null) random = new RandomSource(seed);
            else random.Reseed(seed);
            seeded = true;
            return random;
        }
    }

    // Buffers of systems that were destroyed (a level torn down), by length, for the next level's systems.
    [ThreadStatic] private static Dictionary<int, Stack<Particle[]>>? spareBuffers;
    private const int SparesPerLength = 64;

    /// <summary>
    /// A system gets what it plays with when its object first comes alive (while a level is built), not at its first
    /// Play in the middle of a race; a destroyed one hands its particle buffer on.
    /// </summary>
    protected internal override void Awake()
    {
        if (gameObject.IsTemplate) return;
        Prepare();
    }

    /// <summary>
    /// Gets what the system plays with now, as its first coming alive would: for a system under an object that is
    /// switched on in the middle of a race (a pick-up's trail, a fever's wind), called while the level is built.
    /// </summary>
    public void Prepare()
    {
        random ??= new RandomSource(0);
        if (burstsFired.Length != emission.bursts.Count) burstsFired = new int[emission.bursts.Count];
        if (particles.Length == 0)
        {
            int length = Math.Max(1, PeakGuess());
            particles = spareBuffers is not null && spareBuffers.TryGetValue(length, out var spare) && spare.Count > 0
                ? spare.Pop()
                : new Particle[length];
        }
    }

    protected internal override void OnDestroy()
    {
        if (particles.Length == 0) return;
        var byLength = spareBuffers ??= new Dictionary<int, Stack<Particle[]>>();
        if (!byLength.TryGetValue(particles.Length, out var spare)) byLength[particles.Length] = spare = new Stack<Particle[]>();
        if (spare.Count < SparesPerLength) spare.Push(particles);
        particles = Array.Empty<Particle>();
        count = 0;
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren)
    {
        yield return this;
        if (!withChildren) yield break;
        foreach (var child in GetComponentsInChildren<ParticleSystem>())
            if (!ReferenceEquals(child, this)) yield return child;
    }

    // Play runs from contact callbacks in the middle of a race: it finds the children into this list, not an array.
    [ThreadStatic] private static List<ParticleSystem>? family;

    /// <summary>Starts (or resumes) emitting, with the child systems too. Systems on inactive objects stay stopped.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (!withChildren || transform.childCount == 0) return;
        var list = family ??= new List<ParticleSystem>();
        int start = list.Count; // a system played from inside another's Play keeps the outer one's entries
        gameObject.CollectComponentsInChildren(list, false);
        try
        {
            for (int i = start; i < list.Count; i++)
                if (!ReferenceEquals(list[i], this)) list[i].PlaySelf();
        }
        finally { list.RemoveRange(start, list.Count - start); }
    }

    private void PlaySelf()
    {
        if (!gameObject.activeInHierarchy) return; // an inactive emitter has nothing to play on
        if (paused) { paused = false; return; }
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        playTime = 0f;
        rateCarry = 0f;
        cycle = 0;
        delay = MathF.Max(0f, main.startDelay.Evaluate(Rng.NextFloat()));
        if (burstsFired.Length == emission.bursts.Count) Array.Clear(burstsFired);
        else burstsFired = new int[emission.bursts.Count];
        // made at Awake already for a copy of a template; one built by code may have been set up since
        int peak = Math.Max(1, PeakGuess());
        if (particles.Length < peak) Array.Resize(ref particles, peak);
        gameObject.scene?.GetSystem<RenderWorld>().Add(this);
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.emitting = false;
            ps.paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.ClearSelf();
            if (ps.count == 0) ps.playing = false;
        }
    }

    /// <summary>Freezes the particles where they are until Play.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) if (ps.playing) ps.paused = true;
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.ClearSelf();
    }

    private void ClearSelf()
    {
        count = 0;
        if (!emitting) playing = false;
    }

    public bool IsAlive(bool withChildren = true) => Family(withChildren).Any(ps => ps.count > 0 || ps.isEmitting);

    /// <summary>Emits <paramref name="emitCount"/> particles at once, playing or not (nothing while the object is inactive).</summary>
    public void Emit(int emitCount)
    {
        if (emitCount <= 0 || !gameObject.activeInHierarchy) return;
        for (int i = 0; i < emitCount; i++) Spawn();
        if (!playing) { playing = true; emitting = false; }
        gameObject.scene?.GetSystem<RenderWorld>().Add(this);
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>
    /// How many particles this system can have alive at once, as far as its settings tell: its bursts' largest counts
    /// and its rate over its longest life. The buffer starts at this size so that a burst in the middle of a race
    /// does not grow it (it still grows past it if the settings change).
    /// </summary>
    private int PeakGuess()
    {
        double n = 0;
        if (emission.enabled)
        {
            float life = MathF.Max(main.startLifetime.constantMin, main.startLifetime.constantMax);
            float rate = MathF.Max(emission.rateOverTime.constantMin, emission.rateOverTime.constantMax);
            // one more for the frame a particle is born before the oldest has gone
            n += Math.Ceiling(Math.Max(0f, rate) * Math.Max(0f, life)) + 2;
            foreach (var b in emission.bursts)
            {
                double count = Math.Ceiling(Math.Max(0f, MathF.Max(b.count.constantMin, b.count.constantMax)));
                n += count * (b.cycleCount <= 0 ? 1 : b.cycleCount);
            }
        }
        return (int)Math.Min(Math.Max(n, 16), Math.Max(1, main.maxParticles));
    }

    protected internal override void OnEnable()
    {
        if (main.playOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        count = 0;
        playing = emitting = paused = false;
        gameObject.scene?.GetSystem<RenderWorld>().Remove(this);
    }

    private void Spawn()
    {
        if (count >= Math.Max(0, main.maxParticles)) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Max(16, Math.Min(Math.Max(1, main.maxParticles), particles.Length * 2)));
        var rng = Rng;
        Vector3 pos, dir;
        ShapePoint(rng, out pos, out dir);
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            dir = transform.TransformDirection(dir);
        }
        float life = MathF.Max(0.001f, main.startLifetime.Evaluate(rng.NextFloat()));
        ref var p = ref particles[count++];
        p.position = pos;
        p.velocity = dir * main.startSpeed.Evaluate(rng.NextFloat());
        p.startLifetime = life;
        p.remainingLifetime = life;
        p.startSize = main.startSize.Evaluate(rng.NextFloat());
        p.randomValue = rng.NextFloat();
        p.startColor = main.startColor.Evaluate(0f, p.randomValue);
        p.rotation = main.startRotation.Evaluate(rng.NextFloat());
        Refresh(ref p);
    }

    private void ShapePoint(RandomSource rng, out Vector3 pos, out Vector3 dir)
    {
        if (!shape.enabled) { pos = Vector3.zero; dir = Vector3.forward; return; }
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                Vector3 d = rng.InsideUnitSphere();
                if (d.sqrMagnitude < 1e-8f) d = Vector3.up;
                if (shape.shapeType == ParticleSystemShapeType.Hemisphere && d.z < 0f) d.z = -d.z;
                pos = d * shape.radius;
                dir = d.normalized;
                return;
            }
            case ParticleSystemShapeType.Box:
            {
                pos = Vector3.Scale(new Vector3(rng.NextFloat() - 0.5f, rng.NextFloat() - 0.5f, rng.NextFloat() - 0.5f), shape.scale);
                dir = Vector3.forward;
                return;
            }
            case ParticleSystemShapeType.Circle:
            {
                Vector2 c = rng.InsideUnitCircle();
                pos = new Vector3(c.x, c.y, 0f) * shape.radius;
                Vector3 d = new(c.x, c.y, 0f);
                dir = d.sqrMagnitude > 1e-8f ? d.normalized : Vector3.right;
                return;
            }
            default: // cone along +z
            {
                Vector2 c = rng.InsideUnitCircle();
                pos = new Vector3(c.x, c.y, 0f) * shape.radius;
                float spread = MathF.Tan(Mathf.Clamp(shape.angle, 0f, 89f) * Mathf.Deg2Rad);
                dir = new Vector3(c.x * spread, c.y * spread, 1f).normalized;
                return;
            }
        }
    }

    private void Refresh(ref Particle p)
    {
        float age01 = 1f - p.remainingLifetime / p.startLifetime;
        Color c = p.startColor;
        if (colorOverLifetime.enabled) c *= colorOverLifetime.color.Evaluate(age01, p.randomValue);
        p.color = c;
        float s = p.startSize;
        if (sizeOverLifetime.enabled) s *= Mathf.LerpUnclamped(sizeOverLifetime.startMultiplier, sizeOverLifetime.endMultiplier, age01);
        p.size = MathF.Max(0f, s);
    }

    /// <summary>Advances the system by one frame; called by the scene's render world.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!playing || paused) return;
        float dt = (main.useUnscaledTime ? unscaledDelta : scaledDelta) * MathF.Max(0f, main.simulationSpeed);
        if (dt <= 0f) return;

        // age and move
        Vector3 g = new Vector3(0f, -9.81f, 0f) * main.gravityModifier.Evaluate(0.5f);
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.zero) g = transform.InverseTransformDirection(g);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            Refresh(ref p);
        }

        if (emitting) Emitting(dt);
        if (!emitting && count == 0) playing = false;
    }

    private void Emitting(float dt)
    {
        float before = playTime;
        playTime += dt;
        float duration = MathF.Max(0.0001f, main.duration);
        float t0 = before - delay, t1 = playTime - delay;
        if (t1 < 0f) return;
        t0 = MathF.Max(0f, t0);

        if (emission.enabled)
        {
            // rate: spread evenly, carrying fractions across frames
            float activeEnd = main.loop ? t1 : MathF.Min(t1, duration);
            float span = MathF.Max(0f, activeEnd - t0);
            rateCarry += span * MathF.Max(0f, emission.rateOverTime.Evaluate(Rng.NextFloat()));
            while (rateCarry >= 1f) { rateCarry -= 1f; Spawn(); }

            // bursts, per cycle
            if (burstsFired.Length != emission.bursts.Count) burstsFired = new int[emission.bursts.Count];
            while (true)
            {
                float cycleStart = cycle * duration;
                float local = t1 - cycleStart;
                for (int b = 0; b < emission.bursts.Count; b++)
                {
                    var burst = emission.bursts[b];
                    int cycles = burst.cycleCount <= 0 ? int.MaxValue : burst.cycleCount;
                    while (burstsFired[b] < cycles)
                    {
                        float at = burst.time + burstsFired[b] * MathF.Max(0.0001f, burst.repeatInterval);
                        if (at > duration && burstsFired[b] > 0) { burstsFired[b] = cycles; break; }
                        if (at > local) break;
                        burstsFired[b]++;
                        int n = (int)MathF.Round(burst.count.Evaluate(Rng.NextFloat()));
                        for (int k = 0; k < n; k++) Spawn();
                    }
                }
                if (t1 < cycleStart + duration) break;
                if (!main.loop) { emitting = false; break; }
                cycle++;
                Array.Clear(burstsFired);
            }
        }
        else if (!main.loop && t1 >= duration) emitting = false;
    }
}
