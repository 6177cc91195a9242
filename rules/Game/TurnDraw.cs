namespace Quibbix.Rules;

/// <summary>
/// The mix of one turn's words by difficulty. Easy: 3 easy + 2 medium; Medium: 1 easy + 3 medium + 1 hard;
/// Hard: 3 medium + 2 hard. Easy takes what the piles have; Medium and Hard take nothing unless their
/// whole mix is there.
/// </summary>
public static class TurnDraw
{
    public const int Size = 5;

    /// <summary>The turn's entries, taken from the front of each pile, at most <see cref="Size"/>.</summary>
    public static List<CategoryItem> Take(eGameDifficulty difficulty, List<CategoryItem> easy, List<CategoryItem> medium, List<CategoryItem> hard)
    {
        var drawn = new List<CategoryItem>(Size);
        switch (difficulty)
        {
            case eGameDifficulty.Easy:
                From(easy, 3, drawn);
                From(medium, 2, drawn);
                break;
            case eGameDifficulty.Medium when easy.Count >= 1 && medium.Count >= 3 && hard.Count >= 1:
                From(easy, 1, drawn);
                From(medium, 3, drawn);
                From(hard, 1, drawn);
                break;
            case eGameDifficulty.Hard when medium.Count >= 3 && hard.Count >= 2:
                From(medium, 3, drawn);
                From(hard, 2, drawn);
                break;
            default:
                break;
        }
        return drawn;
    }

    private static void From(List<CategoryItem> pile, int count, List<CategoryItem> into)
    {
        for (var i = 0; i < count && i < pile.Count; i++)
        {
            into.Add(pile[i]);
        }
    }
}
