using VantorGames;

namespace Game.Tests;

/// <summary>
/// The hand-built race course with one opponent beside it: the opponent's runner stands at x -10 on its own
/// ground strip, started with <see cref="RaceCourse.Start"/> as the level manager's first opponent.
/// </summary>
public sealed class OpponentCourse : IDisposable
{
    public RaceCourse C { get; }
    public AiController Ai { get; }
    public const float LaneX = -10f;

    public OpponentCourse(int skill = 100)
    {
        C = new RaceCourse();
        var ground = new GameObject("OpponentGround") { tag = "Ground" };
        ground.transform.position = new Vector3(LaneX, -0.5f, 60f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 130f);
        Ai = Object.Instantiate(OpponentRunner.CreateTemplate(), new Vector3(LaneX, 0f, 0f), Quaternion.identity).GetComponent<AiController>()!;
        C.LM.mainAi1 = Ai;
        C.Steps(1);
        Ai.skill = skill;
    }

    /// <summary>The tap to start; the reset reads the skill again, so the wanted one is put back.</summary>
    public void Start(int? skill = null)
    {
        int keep = skill ?? Ai.skill;
        C.Start();
        Ai.skill = keep;
    }

    /// <summary>A contact volume across the opponent's lane.</summary>
    public GameObject Volume(string tag, float z, float x = LaneX, float width = 4f) => C.Volume(tag, z, x: x, width: width);

    public void Dispose() => C.Dispose();
}
