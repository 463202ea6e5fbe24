using static VantorGames.CharacterRig;

namespace VantorGames;

/// <summary>
/// One frame of a procedural pose: an Euler offset per bone from rest, plus a bob, lean and squash of the hips
/// and a nod of the head. Frames add and blend linearly, which keeps the dances mixable without pose buffers.
/// </summary>
public sealed class RigFrame
{
    public readonly Vector3[] euler = new Vector3[BoneCount];
    public Vector3 hipOffset;
    public Vector3 hipScale = Vector3.one;
    public Vector3 headOffset;
    /// <summary>How high the hips stand at rest on this model (poses that sit or lie down drop by about this).</summary>
    public float hipHeight = 0.78f;

    public void Clear()
    {
        Array.Clear(euler);
        hipOffset = headOffset = Vector3.zero;
        hipScale = Vector3.one;
    }

    public void Set(int bone, float x, float y, float z) => euler[bone] = new Vector3(x, y, z);

    /// <summary>Writes a squash (below 1) or stretch (above 1) that keeps the volume roughly even.</summary>
    public void Squash(float heightFactor)
    {
        float side = 1f / MathF.Sqrt(Mathf.Max(0.2f, heightFactor));
        hipScale = new Vector3(side, heightFactor, side);
    }

    public void BlendOf(RigFrame a, RigFrame b, float t)
    {
        for (int i = 0; i < BoneCount; i++) euler[i] = Vector3.LerpUnclamped(a.euler[i], b.euler[i], t);
        hipOffset = Vector3.LerpUnclamped(a.hipOffset, b.hipOffset, t);
        hipScale = Vector3.LerpUnclamped(a.hipScale, b.hipScale, t);
        headOffset = Vector3.LerpUnclamped(a.headOffset, b.headOffset, t);
    }

    public void ApplyTo(Pose pose)
    {
        pose.Offset(Hips, hipOffset);
        pose.Scale(Hips, hipScale);
        pose.Offset(Head, headOffset);
        for (int i = 0; i < BoneCount; i++)
        {
            var e = euler[i];
            if (e.x != 0f || e.y != 0f || e.z != 0f) pose.Rotate(i, e);
        }
    }
}

/// <summary>
/// The pose drivers of every character state. A driver holds only scratch frames (evaluation finishes before the
/// next, and each thread has its own controller), never per-character state.
/// </summary>
public static class CharacterPoses
{
    public const int DanceCount = 7;
    private const float Tau = MathF.PI * 2f;

    private delegate void Fill(RigFrame f, float n, float t);

    private sealed class StatePose : IPoseDriver
    {
        private readonly Fill fill;
        private readonly RigFrame frame = new();
        public StatePose(Fill fill) => this.fill = fill;

        public void Evaluate(in PoseContext c, Pose pose)
        {
            frame.Clear();
            if (pose.Count > Hips) frame.hipHeight = pose.RestPosition(Hips).y;
            fill(frame, c.NormalizedTime, c.Time);
            frame.ApplyTo(pose);
        }
    }

    /// <summary>Seven dances picked by the float parameter "Dance"; a value between two whole numbers mixes them.</summary>
    private sealed class DancePose : IPoseDriver
    {
        private readonly RigFrame a = new(), b = new(), mixed = new();

        public void Evaluate(in PoseContext c, Pose pose)
        {
            float v = c.Animator.HasParameter("Dance") ? c.Animator.GetFloat("Dance") : 0f;
            v = Mathf.Clamp(v, 0f, DanceCount - 1);
            int lo = (int)MathF.Floor(v);
            int hi = Math.Min(lo + 1, DanceCount - 1);
            float t = v - lo;
            a.Clear();
            Dances[lo](a, c.NormalizedTime, c.Time);
            if (t > 0.001f && hi != lo)
            {
                b.Clear();
                Dances[hi](b, c.NormalizedTime, c.Time);
                mixed.BlendOf(a, b, t);
                mixed.ApplyTo(pose);
            }
            else a.ApplyTo(pose);
        }
    }

    private static float Sin(float cycles) => MathF.Sin(cycles * Tau);
    private static float Cos(float cycles) => MathF.Cos(cycles * Tau);
    private static float Frac(float n) => n - MathF.Floor(n);
    private static float Ease(float n) { n = Mathf.Clamp01(n); return n * n * (3f - 2f * n); }
    private static float OutBack(float n) { n = Mathf.Clamp01(n) - 1f; return 1f + n * n * (2.7f * n + 1.7f); }
    /// <summary>0 at the ends, 1 at <paramref name="peak"/>: a quick hump for one-shot moves.</summary>
    private static float Hump(float n, float peak) =>
        n <= 0f || n >= 1f ? 0f : n < peak ? Ease(n / peak) : 1f - Ease((n - peak) / (1f - peak));

    private static void ArmsRelaxed(RigFrame f, float sway)
    {
        f.Set(UpperArmL, 4f * sway, 0f, -8f - 2f * sway);
        f.Set(UpperArmR, -4f * sway, 0f, 8f + 2f * sway);
        f.Set(LowerArmL, -12f, 0f, 0f);
        f.Set(LowerArmR, -12f, 0f, 0f);
    }

    private static void Idle(RigFrame f, float n, float t)
    {
        float b = Sin(n);
        f.hipOffset = new Vector3(0f, 0.012f * b, 0f);
        f.Squash(1f + 0.015f * b);
        f.Set(Spine, 2f * b, 0f, 0f);
        f.Set(Head, -2f * b, 6f * Sin(n * 0.5f), 3f * Sin(n + 0.25f));
        ArmsRelaxed(f, b);
    }

    private static void Run(RigFrame f, float n, float t)
    {
        float s = Sin(n), c2 = Cos(2f * n);
        f.hipOffset = new Vector3(0f, 0.055f * MathF.Abs(s) - 0.03f, 0f);
        f.Squash(1f - 0.035f * c2);
        f.Set(Hips, 0f, -7f * s, 0f);
        f.Set(Spine, 10f, 9f * s, 0f);
        f.Set(Head, -7f, -3f * s, 0f);
        f.Set(ThighL, -48f * s, 0f, 0f);
        f.Set(ThighR, 48f * s, 0f, 0f);
        f.Set(ShinL, 18f + 55f * Mathf.Max(0f, -Sin(n - 0.1f)), 0f, 0f);
        f.Set(ShinR, 18f + 55f * Mathf.Max(0f, Sin(n - 0.1f)), 0f, 0f);
        f.Set(UpperArmL, 45f * s, 0f, -12f);
        f.Set(UpperArmR, -45f * s, 0f, 12f);
        f.Set(LowerArmL, -75f, 0f, 0f);
        f.Set(LowerArmR, -75f, 0f, 0f);
    }

    private static void Sit(RigFrame f, float n, float t)
    {
        // Sat on the balloon's seat with the legs out in front, kicking happily, leaning back on the hands.
        float s = Sin(n);
        f.hipOffset = new Vector3(0f, 0.16f - f.hipHeight + 0.008f * s, -0.04f);
        f.Set(Spine, -10f + 2f * s, 0f, 0f);
        f.Set(Head, 6f, 18f * Sin(n * 0.5f), 4f * s);
        f.Set(ThighL, -84f + 7f * s, 0f, -6f);
        f.Set(ThighR, -84f - 7f * s, 0f, 6f);
        f.Set(ShinL, 14f - 10f * s, 0f, 0f);
        f.Set(ShinR, 14f + 10f * s, 0f, 0f);
        f.Set(UpperArmL, 32f, 0f, -20f);
        f.Set(UpperArmR, 32f, 0f, 20f);
        f.Set(LowerArmL, -12f, 0f, 0f);
        f.Set(LowerArmR, -12f, 0f, 0f);
    }

    private static void DropDown(RigFrame f, float n, float t)
    {
        // Cannonball onto the balloon: arms flung up, knees tucked, a squash as the seat meets the skin.
        float up = Ease(n * 1.6f);
        float land = Hump(n, 0.85f);
        f.hipOffset = new Vector3(0f, -0.3f * Ease(n), 0f);
        f.Squash(1f - 0.16f * land);
        f.Set(Spine, -8f * up, 0f, 0f);
        f.Set(Head, -12f * up, 0f, 0f);
        f.Set(UpperArmL, -20f * up, 0f, -150f * up);
        f.Set(UpperArmR, -20f * up, 0f, 150f * up);
        f.Set(LowerArmL, 0f, 0f, -20f * up);
        f.Set(LowerArmR, 0f, 0f, 20f * up);
        f.Set(ThighL, -75f * up, 0f, -8f);
        f.Set(ThighR, -75f * up, 0f, 8f);
        f.Set(ShinL, 95f * up, 0f, 0f);
        f.Set(ShinR, 95f * up, 0f, 0f);
    }

    private static void Fail(RigFrame f, float n, float t)
    {
        // Flat on the back, limbs spread, a dizzy wobble once down.
        float fall = OutBack(n);
        float wob = n >= 1f ? Sin(t * 1.2f) : 0f;
        f.hipOffset = new Vector3(0f, (0.16f - f.hipHeight) * Ease(n), -0.1f * fall);
        f.Set(Hips, -82f * fall, 0f, 0f);
        f.Squash(1f - 0.12f * Hump(n, 0.8f));
        f.Set(Head, -10f * fall, 25f * wob, 0f);
        f.Set(UpperArmL, -30f * fall, 0f, -95f * fall - 10f * wob);
        f.Set(UpperArmR, -30f * fall, 0f, 95f * fall - 10f * wob);
        f.Set(LowerArmL, -20f * fall, 0f, 0f);
        f.Set(LowerArmR, -20f * fall, 0f, 0f);
        f.Set(ThighL, -25f * fall, 0f, -22f * fall + 6f * wob);
        f.Set(ThighR, -25f * fall, 0f, 22f * fall + 6f * wob);
        f.Set(ShinL, 25f * fall, 0f, 0f);
        f.Set(ShinR, 25f * fall, 0f, 0f);
    }

    private static void Fly(RigFrame f, float n, float t)
    {
        float s = Sin(n);
        f.Squash(1.05f);
        f.Set(Hips, 22f, 0f, 4f * s);
        f.Set(Spine, 6f, 0f, 0f);
        f.Set(Head, -22f, 0f, 0f);
        f.Set(UpperArmL, -165f, 0f, 18f + 5f * s);
        f.Set(UpperArmR, -165f, 0f, -18f - 5f * s);
        f.Set(LowerArmL, -8f, 0f, 0f);
        f.Set(LowerArmR, -8f, 0f, 0f);
        f.Set(ThighL, 18f + 14f * s, 0f, -5f);
        f.Set(ThighR, 18f - 14f * s, 0f, 5f);
        f.Set(ShinL, 30f - 12f * s, 0f, 0f);
        f.Set(ShinR, 30f + 12f * s, 0f, 0f);
    }

    private static void Roll(RigFrame f, float n, float t)
    {
        // A forward somersault around a tucked body.
        float turn = Ease(n);
        float tuck = MathF.Sin(MathF.PI * Mathf.Clamp01(n));
        // Curled into a ball around the hips, held high enough that the ball rolls on the ground, not through it.
        f.hipOffset = new Vector3(0f, (0.66f - f.hipHeight) * tuck, 0f);
        f.Set(Hips, 360f * turn, 0f, 0f);
        f.Set(Spine, 70f * tuck, 0f, 0f);
        f.Set(Head, 35f * tuck, 0f, 0f);
        f.Set(ThighL, -110f * tuck, 0f, -6f);
        f.Set(ThighR, -110f * tuck, 0f, 6f);
        f.Set(ShinL, 125f * tuck, 0f, 0f);
        f.Set(ShinR, 125f * tuck, 0f, 0f);
        f.Set(UpperArmL, -70f * tuck, 0f, 10f * tuck);
        f.Set(UpperArmR, -70f * tuck, 0f, -10f * tuck);
        f.Set(LowerArmL, -80f * tuck, 0f, 0f);
        f.Set(LowerArmR, -80f * tuck, 0f, 0f);
    }

    private static void Jump(RigFrame f, float n, float t)
    {
        // A leap off the ramp: stretch on take-off, then a split-legged hold with arms in a V.
        float k = Ease(n * 1.5f);
        float air = n >= 1f ? Sin(t * 1.5f) : 0f;
        f.Squash(1f + 0.1f * Hump(n, 0.3f));
        f.Set(Spine, -6f * k, 0f, 0f);
        f.Set(Head, -10f * k, 0f, 0f);
        f.Set(UpperArmL, -25f * k, 0f, -140f * k + 6f * air);
        f.Set(UpperArmR, -25f * k, 0f, 140f * k - 6f * air);
        f.Set(LowerArmL, 0f, 0f, -15f * k);
        f.Set(LowerArmR, 0f, 0f, 15f * k);
        f.Set(ThighL, -55f * k + 5f * air, 0f, 0f);
        f.Set(ShinL, 60f * k, 0f, 0f);
        f.Set(ThighR, 30f * k - 5f * air, 0f, 0f);
        f.Set(ShinR, 45f * k, 0f, 0f);
    }

    private static void Hit(RigFrame f, float n, float t)
    {
        // Knocked back by an obstacle: a squash, a bend backwards, arms thrown up, then back to the run.
        float k = Hump(n, 0.18f);
        f.Squash(1f - 0.16f * k);
        f.hipOffset = new Vector3(0f, -0.04f * k, -0.12f * k);
        f.Set(Spine, -28f * k, 0f, 0f);
        f.Set(Head, -22f * k, 0f, 8f * k);
        f.Set(UpperArmL, -70f * k, 0f, -45f * k);
        f.Set(UpperArmR, -70f * k, 0f, 45f * k);
        f.Set(LowerArmL, -30f * k, 0f, 0f);
        f.Set(LowerArmR, -30f * k, 0f, 0f);
        f.Set(ThighL, -30f * k, 0f, 0f);
        f.Set(ShinL, 30f * k, 0f, 0f);
        f.Set(ThighR, 10f * k, 0f, 0f);
        f.Set(ShinR, 20f * k, 0f, 0f);
    }

    private static void Cry(RigFrame f, float n, float t)
    {
        // Face in hands, shoulders shaking with sobs.
        float sob = Sin(4f * n);
        f.hipOffset = new Vector3(0f, 0.008f * sob, 0f);
        f.Set(Spine, 14f + 3f * sob, 0f, 0f);
        f.Set(Head, 22f, 0f, 4f * Sin(n));
        f.Set(UpperArmL, -85f + 4f * sob, 0f, 22f);
        f.Set(UpperArmR, -85f + 4f * sob, 0f, -22f);
        f.Set(LowerArmL, -105f, 0f, 0f);
        f.Set(LowerArmR, -105f, 0f, 0f);
        f.Set(ThighL, 0f, 0f, 6f);
        f.Set(ThighR, 0f, 0f, -6f);
        f.Set(ShinL, 8f, 0f, 0f);
        f.Set(ShinR, 8f, 0f, 0f);
    }

    // ---------------- dances (one cycle = two beats) ----------------

    private static void Bounce(RigFrame f, float n, float depth)
    {
        float b = 0.5f - 0.5f * Cos(2f * n); // twice a cycle
        f.hipOffset += new Vector3(0f, -depth * b, 0f);
        f.Set(ThighL, -14f * b * depth / 0.05f, 0f, f.euler[ThighL].z);
        f.Set(ThighR, -14f * b * depth / 0.05f, 0f, f.euler[ThighR].z);
        f.Set(ShinL, 26f * b * depth / 0.05f, 0f, 0f);
        f.Set(ShinR, 26f * b * depth / 0.05f, 0f, 0f);
    }

    private static void HandOnHipL(RigFrame f)
    {
        f.Set(UpperArmL, 10f, 0f, -45f);
        f.Set(LowerArmL, -20f, 0f, 95f);
    }

    private static void DanceWave(RigFrame f, float n, float t)
    {
        float s = Sin(n);
        f.hipOffset = new Vector3(0.04f * s, 0f, 0f);
        f.Set(Hips, 0f, 0f, 6f * s);
        f.Set(Spine, 0f, 0f, -9f * s);
        f.Set(Head, 0f, 10f * s, -6f * s);
        HandOnHipL(f);
        f.Set(UpperArmR, -10f, 0f, 150f);
        f.Set(LowerArmR, 0f, 0f, 35f * Sin(2f * n));
        Bounce(f, n, 0.04f);
    }

    private static void DanceDisco(RigFrame f, float n, float t)
    {
        float k = Ease(0.5f + 0.5f * Sin(n) * 1.4f); // point up, then across and down
        f.Set(Hips, 0f, 12f * (k - 0.5f), 8f * (k - 0.5f));
        f.Set(Spine, 0f, 0f, -12f * (k - 0.5f));
        f.Set(Head, -10f * k, 15f * (k - 0.5f), 0f);
        HandOnHipL(f);
        f.Set(UpperArmR, -30f * (1f - k), 0f, 25f + 125f * k);
        f.Set(LowerArmR, -10f, 0f, 0f);
        Bounce(f, n, 0.05f);
    }

    private static void DanceRobot(RigFrame f, float n, float t)
    {
        // Stiff moves that snap from one pose to the next, eight poses a cycle.
        float cycle = Frac(n) * 8f;
        int step = (int)MathF.Floor(cycle);
        float snap = Ease((cycle - step) * 4f);
        float Toward(float from, float to) => Mathf.LerpUnclamped(from, to, snap);
        bool even = (step & 1) == 0;
        // Arms take turns: one forearm up at a right angle, the other pointing ahead.
        bool leftUp = step % 4 < 2;
        float look = even ? Toward(30f, -30f) : Toward(-30f, 30f);
        f.Set(Head, 0f, look, 0f);
        f.Set(Spine, 0f, -look * 0.33f, 0f);
        // Upper arms straight out to the sides, forearms bent up or down at a right angle.
        f.Set(UpperArmL, 0f, 0f, -85f);
        f.Set(UpperArmR, 0f, 0f, 85f);
        f.Set(LowerArmL, 0f, 0f, leftUp ? -90f : 90f);
        f.Set(LowerArmR, 0f, 0f, leftUp ? -90f : 90f);
        f.hipOffset = new Vector3(0f, even ? -0.03f : 0f, 0f);
        f.Set(ThighL, even ? -12f : 0f, 0f, -4f);
        f.Set(ThighR, even ? -12f : 0f, 0f, 4f);
        f.Set(ShinL, even ? 24f : 0f, 0f, 0f);
        f.Set(ShinR, even ? 24f : 0f, 0f, 0f);
    }

    private static void DanceShake(RigFrame f, float n, float t)
    {
        // Hands on knees, seat out, a quick wiggle four times a cycle.
        float w = Sin(4f * n);
        f.hipOffset = new Vector3(0f, -0.16f + 0.02f * MathF.Abs(w), -0.05f);
        f.Set(Hips, 0f, 12f * w, 10f * w);
        f.Set(Spine, 42f, -12f * w, -10f * w);
        f.Set(Head, -30f, 0f, 0f);
        f.Set(ThighL, -50f, 0f, -14f);
        f.Set(ThighR, -50f, 0f, 14f);
        f.Set(ShinL, 60f, 0f, 0f);
        f.Set(ShinR, 60f, 0f, 0f);
        f.Set(UpperArmL, -20f, 0f, -12f);
        f.Set(UpperArmR, -20f, 0f, 12f);
        f.Set(LowerArmL, -15f, 0f, 0f);
        f.Set(LowerArmR, -15f, 0f, 0f);
    }

    private static void DanceJacks(RigFrame f, float n, float t)
    {
        float u = 0.5f - 0.5f * Cos(2f * n); // open twice a cycle
        float hop = MathF.Abs(Sin(2f * n));
        f.hipOffset = new Vector3(0f, 0.12f * hop, 0f);
        f.Squash(1f - 0.08f * (1f - hop) + 0.04f * hop);
        f.Set(UpperArmL, 0f, 0f, -(12f + 160f * u));
        f.Set(UpperArmR, 0f, 0f, 12f + 160f * u);
        f.Set(LowerArmL, 0f, 0f, -10f * u);
        f.Set(LowerArmR, 0f, 0f, 10f * u);
        f.Set(ThighL, 0f, 0f, -18f * u);
        f.Set(ThighR, 0f, 0f, 18f * u);
        f.Set(ShinL, 10f * (1f - hop), 0f, 0f);
        f.Set(ShinR, 10f * (1f - hop), 0f, 0f);
        f.Set(Head, 0f, 0f, 5f * Sin(n));
    }

    private static void DanceSpin(RigFrame f, float n, float t)
    {
        float s = Sin(2f * n);
        f.Set(Hips, 0f, 360f * Ease(Frac(n)), 0f);
        f.hipOffset = new Vector3(0f, 0.04f * MathF.Abs(s), 0f);
        f.Set(UpperArmL, 20f * s, 0f, -95f);
        f.Set(UpperArmR, -20f * s, 0f, 95f);
        f.Set(LowerArmL, 0f, 0f, -15f);
        f.Set(LowerArmR, 0f, 0f, 15f);
        f.Set(ThighL, -45f, 0f, 0f);
        f.Set(ShinL, 75f, 0f, 0f);
        f.Set(Head, -8f, 0f, 8f);
    }

    private static void DanceChicken(RigFrame f, float n, float t)
    {
        float flap = MathF.Abs(Sin(2f * n));
        float peck = Mathf.Max(0f, Sin(2f * n + 0.25f));
        f.headOffset = new Vector3(0f, 0f, 0.07f * peck);
        f.Set(Head, 18f * peck, 0f, 0f);
        f.Set(Spine, 12f, 0f, 0f);
        f.Set(UpperArmL, 0f, 0f, -(25f + 45f * flap));
        f.Set(UpperArmR, 0f, 0f, 25f + 45f * flap);
        f.Set(LowerArmL, -150f, 0f, 0f);
        f.Set(LowerArmR, -150f, 0f, 0f);
        Bounce(f, n, 0.07f);
        f.Set(Hips, 0f, 10f * Sin(n), 0f);
    }

    private static readonly Fill[] Dances = [DanceWave, DanceDisco, DanceRobot, DanceShake, DanceJacks, DanceSpin, DanceChicken];

    /// <summary>Display names of the dances, in parameter order.</summary>
    public static readonly string[] DanceNames = ["WAVE", "DISCO", "ROBOT", "SHAKE", "JACKS", "SPIN", "CHICKEN"];

    // One per thread: its drivers keep scratch frames, and games on two threads (parallel tests) must not share them.
    [ThreadStatic] private static AnimatorController? shared;

    /// <summary>
    /// The character controller: a state for every animation type, the float "Dance" choosing a dance, the bool
    /// "Fail" that holds the fall, and the short one-shots (hit, roll) running on into the run when done.
    /// One controller serves every model: they share the rig.
    /// </summary>
    public static AnimatorController Controller => shared ??= CreateController();

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Character") { playBlendTime = 0.15f };
        c.AddState("Idle", new StatePose(Idle), length: 2.4f);
        c.AddState("Sit", new StatePose(Sit), length: 2.2f);
        c.AddState("DropDown", new StatePose(DropDown), length: 0.4f, loop: false);
        c.AddState("Fail", new StatePose(Fail), length: 0.6f, loop: false);
        c.AddState("Run", new StatePose(Run), length: 0.5f);
        c.AddState("Fly", new StatePose(Fly), length: 0.8f);
        c.AddState("Roll", new StatePose(Roll), length: 0.55f, loop: false);
        c.AddState("Jump", new StatePose(Jump), length: 0.4f, loop: false);
        c.AddState("Hit", new StatePose(Hit), length: 0.45f, loop: false);
        c.AddState("Dance", new DancePose(), length: 1.1f);
        c.AddState("Cry", new StatePose(Cry), length: 1.3f);
        c.defaultState = "Idle";
        c.AddFloat("Dance");
        c.AddBool("Fail");
        c.AddTransition(new AnimatorTransition { from = "Roll", to = "Run", exitTime = 1f, duration = 0.12f });
        c.AddTransition(new AnimatorTransition { from = "Hit", to = "Run", exitTime = 1f, duration = 0.15f });
        // A fallen runner stays down while "Fail" is set; a revive clears it before running again.
        c.AddTransition(new AnimatorTransition { to = "Fail", parameter = "Fail", mode = AnimatorConditionMode.If, duration = 0.1f });
        return c;
    }
}
