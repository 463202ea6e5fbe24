/*
 * Runs the simulator twice on one scratch folder, then once on a path that a plain file occupies,
 * and parses what it prints as one JSON object per line. The static preference store is replaced
 * between the two runs, so the level reached has to come back from the folder.
 */
using System.Text.Json;
using Headless;

namespace Game.Tests;

/// <summary>The simulator's own data folder: kept between runs, and named plainly when it cannot be used.</summary>
public sealed class SimulatorDataTests : GameDataTest
{
    private static List<JsonElement> Run(string dir, int levels, out int code)
    {
        var output = new StringWriter();
        code = RaceRun.Run(new RaceRun.Options(levels, dir, 1, 0, new Dictionary<string, string>()), output);
        // The failure line must be JSON too, or parsing throws before any assertion is reached.
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    [Fact]
    public void ASecondRunOnTheSameFolderContinuesWhereTheFirstStopped()
    {
        var first = Run(folder, 1, out int code);
        Assert.Equal(0, code);
        Assert.Equal(1, first[0].GetProperty("level").GetInt32());
        Preferences.Store = new MemoryPreferenceStore(); // as a new process would start
        var second = Run(folder, 1, out code);
        Assert.Equal(0, code);
        Assert.Equal(2, second[0].GetProperty("level").GetInt32());
        Assert.Equal(20, second[0].GetProperty("levelId").GetInt32());
    }

    [Fact]
    public void AnUnusableFolderStopsTheRunWithAPlainLine()
    {
        string notAFolder = Path.Combine(folder, "taken");
        // With a file already at this path, no directory can be created there.
        File.WriteAllText(notAFolder, "a file");
        var lines = Run(notAFolder, 1, out int code);
        Assert.Equal(2, code);
        string error = Assert.Single(lines).GetProperty("error").GetString()!;
        Assert.Contains($"the data folder {notAFolder} cannot be used", error);
    }
}
