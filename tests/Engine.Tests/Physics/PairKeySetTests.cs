/*
 * Runs PairKeySet and a HashSet<long> through the same seeded random operations and requires equal
 * answers after each one, with the HashSet as the model.
 */
namespace Engine.Tests;

public class PairKeySetTests
{
    [Fact]
    public void AgreesWithAHashSetThroughAddsRemovesClearsAndGrowth()
    {
        // Keys crowd a small table, so runs wrap past its end and removals must close the gaps they leave.
        var rng = new System.Random(7);
        var set = new PairKeySet(4);
        var expected = new HashSet<long>();
        for (int round = 0; round < 20_000; round++)
        {
            long key = ((long)rng.Next(0, 40) << 32) | (uint)rng.Next(0, 40);
            switch (rng.Next(7))
            {
                case < 3: Assert.Equal(expected.Add(key), set.Add(key)); break;
                case < 6: Assert.Equal(expected.Remove(key), set.Remove(key)); break;
                default:
                    // One draw in seven lands here and one in fifty of those clears, so about 57
                    // of the 20,000 rounds empty both sets and the table has some 350 rounds to
                    // refill between clears.
                    if (rng.Next(50) == 0) { expected.Clear(); set.Clear(); }
                    break;
            }
            Assert.Equal(expected.Count, set.Count);
            Assert.Equal(expected.Contains(key), set.Contains(key));
        }
        for (long a = 0; a < 40; a++)
            for (long b = 0; b < 40; b++)
                Assert.Equal(expected.Contains((a << 32) | b), set.Contains((a << 32) | b));
    }
}
