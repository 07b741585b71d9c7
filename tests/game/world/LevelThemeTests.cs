namespace Tarvex.Game.Tests.World;

public sealed class LevelThemeTests
{
    [Fact]
    public void The_thirty_levels_wear_at_least_four_themes_in_runs_and_later_numbers_the_last()
    {
        var worn = Enumerable.Range(1, 30).Select(LevelThemes.For).ToList();
        Assert.True(worn.Distinct().Count() >= 4, $"{worn.Distinct().Count()} themes");
        Assert.Same(LevelThemes.Meadow, worn[0]);

        // Each theme is worn by one run of levels: it comes, stays a while and does not come back.
        var runs = worn.Where((t, i) => i == 0 || worn[i - 1] != t).ToList();
        Assert.Equal(runs.Count, runs.Distinct().Count());
        Assert.Same(worn[^1], LevelThemes.For(31));
        Assert.Same(worn[0], LevelThemes.For(0));
        Assert.Equal(LevelThemes.All.Select(t => t.Name).Distinct().Count(), LevelThemes.All.Count);
    }
}
