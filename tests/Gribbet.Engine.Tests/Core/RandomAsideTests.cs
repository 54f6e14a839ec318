using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Core;

/// <summary>Draws made aside (copies built ahead) leave the world's own sequence as it would have been.</summary>
public class RandomAsideTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 5)]
    [InlineData(42, 300)]
    public void Draws_after_an_aside_scope_are_the_draws_a_run_without_it_makes(int seed, int drawsAside)
    {
        var plain = new RandomSource(seed);
        var expected = Enumerable.Range(0, 20).Select(_ => plain.Range(0, 1000)).ToArray();

        var source = new RandomSource(seed);
        var got = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            if (i == 10)
                using (source.Aside())
                    for (int k = 0; k < drawsAside; k++) source.Range(0f, 1f);
            got.Add(source.Range(0, 1000));
        }
        Assert.Equal(expected, got);
        // The aside draws were draws all the same, not one value over and over.
        using (source.Aside()) Assert.True(Enumerable.Range(0, 10).Select(_ => source.Range(0, 1000)).Distinct().Count() > 1);
    }
}
