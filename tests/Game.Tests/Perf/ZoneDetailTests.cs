using VantorGames.Content;

namespace Game.Tests;

public class ZoneDetailTests
{
    [Fact]
    public void EveryCoarserCopyOfTheZonesKeepsItsColoursAndItsSize()
    {
        for (int variant = 0; variant < 3; variant++)
            foreach (var look in new[] { BalloonZoneLook.For(variant), BalloonZoneLook.SafeFor(variant) })
            {
                var chain = new List<Mesh> { look };
                while (chain[^1].lowDetail is { } next) chain.Add(next);
                Assert.Equal(3, chain.Count);
                var colours = look.colors.Distinct().OrderBy(c => (c.r, c.g, c.b)).ToList();
                for (int i = 1; i < chain.Count; i++)
                {
                    Assert.True(chain[i].triangles.Length * 3 < chain[i - 1].triangles.Length * 2, $"{look.name} level {i}");
                    Assert.Equal(colours, chain[i].colors.Distinct().OrderBy(c => (c.r, c.g, c.b)).ToList());
                    // lifted by what its flatter pieces sag, a few per cent at most
                    Assert.True((chain[i].bounds.size - look.bounds.size).magnitude < 0.03f * look.bounds.size.magnitude, $"{look.name} level {i}: {chain[i].bounds.size}");
                }
                // the tiny copy only once the balloon is small: its switch radius is several balloon radii
                Assert.True(chain[1].lowDetailRadius > 3f * look.bounds.extents.magnitude);
            }
    }
}
