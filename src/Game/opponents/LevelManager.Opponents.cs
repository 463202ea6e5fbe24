namespace VantorGames;

/// <summary>The level manager's side of the two opponent chains: reset, start, and how each chain ended.</summary>
public partial class LevelManager
{
    /// <summary>Finishing place of each opponent chain (slot 0: <see cref="mainAi1"/>'s, slot 1: <see cref="mainAi2"/>'s); 0 while running or ended without one.</summary>
    [NonSerialized] public int[] aiPlaces = new int[2];
    /// <summary>The level clock when each opponent chain crossed the finish (valid where <see cref="aiPlaces"/> is set).</summary>
    [NonSerialized] public float[] aiFinishTimes = new float[2];
    /// <summary>Whether each opponent chain has stopped without a place.</summary>
    [NonSerialized] public bool[] aiChainEnded = new bool[2];

    /// <summary>Both opponent chains are over: finished or stopped.</summary>
    public bool OpponentsDone => ChainDone(0) && ChainDone(1);

    private bool ChainDone(int chain) => aiPlaces[chain] > 0 || aiChainEnded[chain] || (chain == 0 ? !mainAi1 : !mainAi2);

    private void ResetOpponents()
    {
        Array.Clear(aiPlaces);
        Array.Clear(aiFinishTimes);
        Array.Clear(aiChainEnded);
        ResetOpponent(mainAi1, 0);
        ResetOpponent(mainAi2, 1);
    }

    private static void ResetOpponent(AiController? ai, int chain)
    {
        if (!ai) return;
        ai!.gameObject.SetActive(false);
        ai.ResetAi();
        ai.chain = chain;
    }

    private void ActivateOpponents()
    {
        if (mainAi1.IsLive()) mainAi1.Activate();
        if (mainAi2.IsLive()) mainAi2.Activate();
    }

    /// <summary>An opponent's runner crossed the finish with its place.</summary>
    public void OpponentFinished(AiController runner)
    {
        if (runner.chain is not (0 or 1)) return;
        aiPlaces[runner.chain] = runner.place;
        aiFinishTimes[runner.chain] = LevelHooks.LevelTime;
    }

    /// <summary>An opponent's chain stopped without reaching the finish.</summary>
    public void OpponentChainEnded(AiController runner)
    {
        if (runner.chain is 0 or 1) aiChainEnded[runner.chain] = true;
    }
}
