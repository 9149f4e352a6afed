/*
 * Checks that a seeded random source repeats its numbers for an equal seed and keeps to the bounds
 * of its integer and float ranges.
 */
namespace TwinKeeps.Engine.Tests;

public class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));
    }

    [Fact]
    public void Integer_ranges_are_half_open_and_float_ranges_closed()
    {
        var r = new RandomSource(7);
        // With 2000 draws over five values each one turns up, and the fixed seed makes the outcome
        // the same on every run.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(-2, 3)).ToHashSet();
        Assert.Equal([-2, -1, 0, 1, 2], ints.Order());
        for (var i = 0; i < 2000; i++)
        {
            var f = r.Range(0.5f, 1.5f);
            Assert.InRange(f, 0.5f, 1.5f);
        }
        Assert.Equal(4, r.Range(4, 4));
        // An upper bound at or below the lower one gives the lower bound back instead of throwing.
        Assert.Equal(4, r.Range(4, 1));
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
    }
}
