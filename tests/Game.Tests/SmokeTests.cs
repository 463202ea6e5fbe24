/*
 * Passes when the test assembly references an assembly named Game or Engine.
 */
namespace Game.Tests;

public class SmokeTests
{
    [Fact]
    public void GameAssemblyIsReferenced() =>
        Assert.Contains(typeof(SmokeTests).Assembly.GetReferencedAssemblies(), a => a.Name == "Game" || a.Name == "Engine");
}
