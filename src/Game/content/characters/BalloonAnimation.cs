namespace VantorGames;

/// <summary>
/// The controller of a balloon that is drawn rather than simulated: a slow wobble, and a "Bump" when a
/// runner lands on it (a squash, then a jiggle that settles). Its one bone is the balloon's body.
/// </summary>
public static class BalloonAnimation
{
    public const int Body = 0;

    // One per thread: its drivers keep scratch frames, and games on two threads (parallel tests) must not share them.
    [ThreadStatic] private static AnimatorController? shared;

    public static AnimatorController Controller => shared ??= CreateController();

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Balloon") { playBlendTime = 0.05f };
        c.AddState("Idle", new PoseDriver(Idle), length: 3f);
        c.AddState("Bump", new PoseDriver(Bump), length: 0.7f, loop: false);
        c.defaultState = "Idle";
        c.AddTransition(new AnimatorTransition { from = "Bump", to = "Idle", exitTime = 1f, duration = 0.2f });
        return c;
    }

    private static void Idle(in PoseContext c, Pose p)
    {
        float s = MathF.Sin(c.NormalizedTime * MathF.PI * 2f);
        p.Scale(Body, new Vector3(1f + 0.015f * s, 1f - 0.015f * s, 1f + 0.015f * s));
    }

    private static void Bump(in PoseContext c, Pose p)
    {
        // A damped spring: flattened hard at the landing, overshooting tall, settling by the end.
        float n = c.NormalizedTime;
        float k = -0.36f * MathF.Exp(-3.5f * n) * MathF.Cos(n * MathF.PI * 4.4f) * (1f - n);
        float side = 1f / MathF.Sqrt(1f + k);
        p.Scale(Body, new Vector3(side, 1f + k, side));
    }
}
