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
}
