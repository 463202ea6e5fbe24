/*
 * Runs a surface, its baker and an agent together: the track's child cubes become walkable areas,
 * then an agent is warped onto them and sent to points beside them. The track stays inactive until
 * its cubes are in place, so the baker wakes with the ground already there.
 */
namespace Game.Tests;

public class NavigationTests
{
    [Fact]
    public void TheBakerBuildsWalkableGroundFromChildMeshesAndAnAgentStaysOnIt()
    {
        var s = new LevelScene();
        var track = new GameObject("Track");
        track.SetActive(false);
        var surface = track.AddComponent<NavMeshSurface>();
        var baker = track.AddComponent<NavigationBaker>();
        foreach (var z in new[] { 0f, 10f })
        {
            var ground = Primitives.Create(PrimitiveType.Cube, "Ground");
            ground.transform.SetParent(track.transform, false);
            // A centre at -0.5 with height 1 puts the top at y 0; the two cubes cover x -2 to 2
            // and z 0 to 20 without a gap.
            ground.transform.localPosition = new Vector3(0f, -0.5f, z + 5f);
            ground.transform.localScale = new Vector3(4f, 1f, 10f);
        }
        // Scenery elsewhere in the scene is not part of this surface.
        Primitives.Create(PrimitiveType.Cube, "Elsewhere").transform.position = new Vector3(30f, 5f, 0f);
        track.SetActive(true);
        s.Frames(1);
        Assert.Same(surface, baker.surface);
        Assert.Equal(2, surface.navMeshData!.Areas.Count);
        Assert.All(surface.navMeshData.Areas, a => Assert.Equal(0f, a.Height, 4));

        var bot = new GameObject("Bot");
        var agent = bot.AddComponent<NavMeshAgent>();
        agent.speed = 4f;
        Assert.True(agent.Warp(new Vector3(0f, 3f, 1f)));
        Assert.Equal(new Vector3(0f, 0f, 1f), bot.transform.position);
        // A point off the side of the track: the agent heads for the nearest walkable point and stops on the edge.
        Assert.True(agent.SetDestination(new Vector3(9f, 0f, 15f)));
        Assert.Equal(new Vector3(2f, 0f, 15f), agent.destination);
        // The way to (2, 0, 15) is about 14.1 long: at speed 4 one second covers 4, and six are
        // enough to arrive.
        s.Loop.RunSeconds(1.0);
        Assert.InRange(Vector3.Distance(new Vector3(0f, 0f, 1f), bot.transform.position), 3.8f, 4.2f);
        s.Loop.RunSeconds(5.0);
        Assert.Equal(new Vector3(2f, 0f, 15f), bot.transform.position);
        Assert.Equal(0f, agent.remainingDistance, 3);
        Assert.False(agent.SetDestination(new Vector3(500f, 0f, 0f)));
    }
}
