using AILib;
using VantorGames;

namespace Game.Tests;

/// <summary>The bot, its sensors, decisions and actions, on a small walkable strip.</summary>
public sealed class BotTests : IDisposable
{
    private readonly BotCourse c = new();

    public void Dispose() => c.Dispose();

    private static T Leaf<T>(Bot bot) where T : BehaviorNode => bot.GetComponentInChildren<T>()!;

    [Theory]
    // skill, draw, go for a collectable, run into an obstacle
    [InlineData(100, 0f, true, false)]
    [InlineData(100, 99.99f, true, false)]
    [InlineData(0, 0f, true, false)]
    [InlineData(0, 0.001f, false, true)]
    [InlineData(60, 60f, true, false)]
    [InlineData(60, 60.01f, false, true)]
    public void DecisionsFollowTheDrawAndTheSkill(int skill, float r, bool collect, bool hit)
    {
        var bot = c.Bot(skill);
        Assert.Equal(collect, Leaf<CanCollect>(bot).Decides(r, bot.skill));
        Assert.Equal(hit, Leaf<CanHitObstacle>(bot).Decides(r, bot.skill));
    }

    [Fact]
    public void DecisionsComeAfterTheirIntervalRepeatInBetweenAndAnswerNoWhileLocked()
    {
        var bot = c.Bot(100);
        var collect = Leaf<CanCollect>(bot);
        var hit = Leaf<CanHitObstacle>(bot);
        Assert.False(collect.Evaluate(bot)); // before the first decision
        c.Seconds(0.2);
        Assert.True(collect.Evaluate(bot));
        bot.LockCollect();
        Assert.False(collect.Evaluate(bot));
        c.Seconds(0.25);
        Assert.True(collect.Evaluate(bot));

        bot.skill = 0;
        c.Seconds(1.0);
        Assert.True(hit.Evaluate(bot));
        // Between decisions the answer stands, whatever the sensors or the skill say now.
        bot.skill = 100;
        c.Seconds(0.5);
        Assert.False(bot.obstacleTrigger!.hasObstacle);
        Assert.True(hit.Evaluate(bot));
        bot.LockObstacle();
        Assert.False(hit.Evaluate(bot));
        c.Seconds(0.6);
        Assert.False(hit.Evaluate(bot)); // the next decision, with skill 100

        // Switched off in the middle of a lock: the lock does not outlive it.
        bot.LockObstacle();
        bot.LockCollect();
        bot.gameObject.SetActive(false);
        Assert.False(bot.obstacleLock);
        Assert.False(bot.collectLock);
    }

    [Theory]
    [InlineData(0, 0, 1.75f, 1f)]
    [InlineData(100, 100, 0.5f, 0.5f)]
    [InlineData(150, 100, 0.5f, 0.5f)]
    [InlineData(-20, 0, 1.75f, 1f)]
    [InlineData(60, 60, 1f, 0.7f)]
    public void SkillStaysFrom0To100AndSizesTheBody(int set, int kept, float width, float depth)
    {
        var bot = c.Bot(50);
        bot.skill = set;
        Assert.Equal(kept, bot.skill);
        var expected = new Vector3(width, 1.7f, depth);
        Assert.True(Vector3.Distance(expected, bot.ColliderSize()) < 1e-5f);
        Assert.True(Vector3.Distance(expected, bot.bodyCollider!.size) < 1e-5f);
        // The jump has no spread while its range is 0; with a range, the clumsier the wider.
        for (int i = 0; i < 5; i++) Assert.Equal(7f, bot.JumpSpeed());
        bot.jumpSpeedRange = 3f;
        Assert.Equal(7f + 3f * (100 - kept) / 100f, bot.JumpSpeed(1f), 4);
    }

    [Fact]
    public void AtStartABotTakesTheWalkSpeedAndTheLevelsSkillHardWithoutALevel()
    {
        var bot = VantorGames.Content.DemoBot.Create(Vector3.zero, look: false);
        c.Frames(1);
        Assert.Equal(75, bot.skill);
        Assert.Equal(4f * 1.4f, bot.speed, 4);
        Assert.Equal(bot.speed, bot.navMeshAgent!.speed, 4);

        var s = new LevelScene();
        s.SetRemote("level_IDs", "1");
        s.SetRemote("level_hardness", "E");
        s.MakeManager([LevelScene.MakeLevel(1)]);
        bot.GetSkill();
        Assert.Equal(30, bot.skill);
    }

    [Fact]
    public void TheKitsSlowDownAfterAHitIsNoneUnlessTheRemoteValueSetsOne()
    {
        Assert.Equal(0f, Bot.DecreaseTime());
        Assert.Equal(1f, AiController.SpeedDecreaseTime); // the opponents keep their own default
        var bot = c.Bot(100);
        bot.tree = null; // only the body walking, by hand
        c.Thing("Obstacle", 0f, 1f);
        bot.SetDestination(new Vector3(0f, 0f, 30f));
        c.Seconds(0.5);
        Assert.Equal(1, bot.obstaclesHit);
        Assert.Equal(bot.speed, bot.CurrentSpeed);

        BotCourse.SetRemote("ai_speed_decrease_time", "2.5");
        Assert.Equal(2.5f, Bot.DecreaseTime());
        c.Thing("Obstacle", 0f, bot.transform.position.z + 1f);
        c.Seconds(0.4);
        Assert.Equal(2, bot.obstaclesHit);
        Assert.Equal(bot.speed * bot.hitSpeedFactor, bot.CurrentSpeed, 4);
        c.Seconds(2.5);
        Assert.Equal(bot.speed, bot.CurrentSpeed);
    }

    [Fact]
    public void SetDestinationHandsThePointToTheAgentAndGoStepsWithoutIt()
    {
        var bot = c.Bot(100);
        bot.tree = null;
        c.Frames(1);
        var agent = bot.navMeshAgent!;
        bot.Go(Vector3.forward);
        Assert.False(agent.enabled);
        Assert.Equal(new Vector3(0f, 0f, 1f), bot.target);
        Assert.Equal(bot.speed * BotCourse.Step, bot.transform.position.z, 4);

        bot.SetDestination(new Vector3(1f, 0f, 10f));
        Assert.True(agent.enabled);
        Assert.Equal(new Vector3(1f, 0f, 10f), bot.destination);
        c.Seconds(3.0);
        Assert.True(bot.IsNear(new Vector3(1f, 0f, 10f), 0.1f));

        // Without an agent the point is still kept, and stepping still works.
        Object.Destroy(agent);
        c.Frames(1);
        bot.SetDestination(new Vector3(0f, 0f, 20f));
        Assert.Equal(new Vector3(0f, 0f, 20f), bot.destination);
        bot.Go(Vector3.forward);
        Assert.True(bot.transform.position.z > 10f);
    }

    [Fact]
    public void SensorsListByTagAndForgetWhatIsSwitchedOffOrDestroyed()
    {
        var bot = c.Bot(100);
        bot.tree = null;
        var jelly = c.Thing("Collectable", 1f, 4f, 0.5f, 0.5f);
        var near = c.Thing("Obstacle", -1f, 1.5f);
        var far = c.Thing("Obstacle", 1f, 5f);
        c.Thing("Jump", 0f, 3f);
        c.Frames(2);
        var sensor = bot.obstacleTrigger!;
        Assert.Equal(2, sensor.obstacleCount);
        Assert.Equal(1, bot.collectableTrigger!.collectableCount);
        Assert.True(Leaf<HasObstacle>(bot).Evaluate(bot));
        Assert.True(Leaf<HasCollectable>(bot).Evaluate(bot));

        Assert.Equal(Status.Success, Leaf<Collect>(bot).Execute(bot));
        Assert.Equal(new Vector3(1f, 0f, 4f), bot.destination);
        // The newest obstacle is aimed at only when it is at least 2 ahead.
        var aim = Leaf<HitObstacle>(bot);
        Assert.Same(far, sensor.obstacle);
        Assert.Equal(Status.Success, aim.Execute(bot));
        Assert.Equal(new Vector3(1f, 0f, 5f), bot.destination);
        Object.Destroy(far);
        c.Frames(1);
        Assert.Same(near, sensor.obstacle);
        Assert.Equal(Status.Success, aim.Execute(bot));
        Assert.Equal(new Vector3(1f, 0f, 5f), bot.destination);

        // An item picked up by someone else goes back to its pool: gone at once, before the sensor hears it leave.
        jelly.SetActive(false);
        Assert.False(Leaf<HasCollectable>(bot).Evaluate(bot));
        Assert.Equal(Status.Failure, Leaf<Collect>(bot).Execute(bot));
        Object.Destroy(near);
        c.Frames(1);
        Assert.False(Leaf<HasObstacle>(bot).Evaluate(bot));
        Assert.Equal(Status.Failure, aim.Execute(bot));
    }

    [Theory]
    // skill, the gap left beside a block in the middle of the strip, whether the bot gets through untouched
    [InlineData(100, 1.0f, true)]
    [InlineData(75, 1.0f, true)]
    [InlineData(0, 1.0f, false)]
    [InlineData(0, 2.2f, true)]
    public void TheTreeDodgesThroughAGapItsBodyFitsAndCollectsOnTheWay(int skill, float gap, bool clean)
    {
        var bot = c.Bot(skill);
        // A wall across the strip with one gap at its right edge, a jelly in the open before it, the finish after it.
        float wallRight = 2f - gap;
        c.Thing("Obstacle", (wallRight - 2f) / 2f, 12f, wallRight + 2f, 0.8f);
        c.Thing("Collectable", -1f, 6f, 0.5f, 0.5f);
        c.Thing("Finish", 0f, 25f, 4f, 0.6f);
        // A clumsy bot never gets to blunder on purpose: only the body's fit is on trial.
        Leaf<CanHitObstacle>(bot).transform.parent!.gameObject.SetActive(false);
        bool done = false;
        bot.Finished += _ => done = true;
        for (int i = 0; i < 400 && !done; i++) c.Frames(1);
        Assert.True(done);
        Assert.Equal(clean, bot.obstaclesHit == 0);
        if (skill == 100) Assert.Equal(1, bot.collected);
    }
}
