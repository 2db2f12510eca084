/*
 * Checks the bounds, repeatability and saved state of GameRandom. Its draws are compared with
 * System.Random under the same seeds, so a change to the algorithm shows up as a different number.
 * Capture and Restore are tested by continuing a sequence in another instance and by offering
 * states with one invalid part.
 */
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Tests.Core;

public sealed class RandomTests
{
    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(5, 2, new[] { 5, 4, 3 })]     // falling bounds: the first is in, the second out
    [InlineData(-2, 1, new[] { -2, -1, 0 })]
    [InlineData(4, 4, new[] { 4 })]
    [InlineData(1, 0, new[] { 1 })]
    public void Integer_ranges_include_the_first_bound_and_exclude_the_second(int first, int second, int[] expected)
    {
        var rng = new GameRandom(42);
        var seen = new HashSet<int>();
        // With at most three possible values, 2000 draws make a missed one practically impossible,
        // and the fixed seed makes the outcome the same on each run.
        for (int i = 0; i < 2000; i++) seen.Add(rng.Range(first, second));
        Assert.Equal(expected.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void Float_ranges_include_both_bounds_in_either_order()
    {
        var rng = new GameRandom(7);
        for (int i = 0; i < 20000; i++)
        {
            float v = rng.Range(3f, 1f);
            Assert.InRange(v, 1f, 3f);
            Assert.InRange(rng.Value, 0f, 1f);
        }
        Assert.Equal(2f, rng.Range(2f, 2f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    // Every seeded match so far was played with the platform's seeded generator; ours must give the
    // same numbers, or every recorded figure of the game would change with it.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_generator_gives_the_platform_generators_numbers(int seed)
    {
        var ours = new GameRandom(seed);
        var theirs = new Random(seed);
        // Small ranges, powers of two and values on both sides of 2^24 are mixed with two that are
        // too large for an int range; those two select the Value comparison below.
        long[] ranges = [2, 3, 5, 10, 100, 1 << 24, (1L << 24) + 1, int.MaxValue, 1L << 40];
        for (int i = 0; i < 5000; i++)
        {
            long range = ranges[i % ranges.Length];
            // Runs from -3 to 3. The limit of int.MaxValue - 4 keeps first + range within an int
            // even at 3. Each turn makes one call on both generators, so if one used up more
            // internal numbers than the other, later turns would disagree.
            int first = i % 7 - 3;
            if (range <= int.MaxValue - 4)
                Assert.Equal(first + theirs.NextInt64(range), (long)ours.Range(first, first + (int)range));
            else
                Assert.Equal(theirs.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24), (double)ours.Value, 6);
        }
    }

    [Fact]
    public void A_restored_state_goes_on_with_the_numbers_that_followed_it()
    {
        var rng = new GameRandom(12);
        // Drawing first puts the captured state in the middle of the sequence, where a fresh
        // generator with the same seed would not match it.
        for (int i = 0; i < 333; i++) rng.Range(0, 1000);
        var state = rng.Capture();
        var expected = Enumerable.Range(0, 200).Select(_ => rng.Range(-50, 50)).ToArray();

        var other = new GameRandom(99);
        other.Restore(state);
        // The seed travels with the state: 12 replaces the 99 given to the constructor.
        Assert.Equal(12, other.Seed);
        Assert.Equal(expected, Enumerable.Range(0, 200).Select(_ => other.Range(-50, 50)).ToArray());
        // The state taken is a copy: drawing on does not change it.
        var again = new GameRandom(1);
        again.Restore(state);
        Assert.Equal(expected[0], again.Range(-50, 50));
    }

    [Fact]
    public void A_state_the_generator_cannot_be_in_is_refused()
    {
        var good = new GameRandom(3).Capture();
        var rng = new GameRandom(3);
        Assert.Throws<ArgumentException>(() => rng.Restore(good with { Table = new int[10] }));
        Assert.Throws<ArgumentException>(() => rng.Restore(good with { Next = 56 }));
        // A with-expression copies just the reference to the table, so the array is cloned before
        // an entry is spoiled; otherwise the good state would change too.
        var negative = (int[])good.Table.Clone();
        negative[5] = -1;
        Assert.Throws<ArgumentException>(() => rng.Restore(good with { Table = negative }));
    }
}
