/*
 * Checks how a turn's words are drawn from the pool: which mix each difficulty takes, when a pile
 * is refilled and when a draw comes out short or empty. Each test makes a RulesWorld with a bank
 * and chosen categories, calls Build, then Pull. Pull removes what it returns from the pool, so
 * the order of draws matters, and Piles shows the easy, medium and hard counts left. A pile
 * holding fewer than three is refilled before the draw takes from it.
 */
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Game;

public sealed class DrawTests
{
    /// <summary>
    /// The mixes total five words each and are listed from easier to harder, the order in which a
    /// draw must return them.
    /// </summary>
    private static readonly eGameDifficulty[] FullMixEasy = [eGameDifficulty.Easy, eGameDifficulty.Easy, eGameDifficulty.Easy, eGameDifficulty.Medium, eGameDifficulty.Medium];
    private static readonly eGameDifficulty[] FullMixMedium = [eGameDifficulty.Easy, eGameDifficulty.Medium, eGameDifficulty.Medium, eGameDifficulty.Medium, eGameDifficulty.Hard];
    private static readonly eGameDifficulty[] FullMixHard = [eGameDifficulty.Medium, eGameDifficulty.Medium, eGameDifficulty.Medium, eGameDifficulty.Hard, eGameDifficulty.Hard];

    public static TheoryData<eGameDifficulty, eGameDifficulty[]> FullMixes => new()
    {
        { eGameDifficulty.Easy, FullMixEasy },
        { eGameDifficulty.Medium, FullMixMedium },
        { eGameDifficulty.Hard, FullMixHard },
    };

    [Theory]
    [MemberData(nameof(FullMixes))]
    public void A_full_draw_from_the_whole_bank_gives_the_mix_in_order_and_shrinks_the_pool_by_exactly_it(
        eGameDifficulty difficulty, eGameDifficulty[] mix)
    {
        // Selects the categories numbered 0 to 8.
        var world = new RulesWorld(selection: [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)]);
        world.Pool.Build();
        // Copied, because the pull below takes entries out of the pool itself.
        var before = world.Pool.Entries!.ToList();

        var drawn = world.Pool.Pull(difficulty);

        Assert.Equal(mix, drawn.Select(i => i.difficulty));
        Assert.Equal(before.Count - 5, world.Pool.Entries!.Count);
        // Compares as sequences, so the entries left must also keep their former order.
        Assert.Equal(before.Where(i => !drawn.Contains(i)), world.Pool.Entries);
        Assert.All(drawn, item => Assert.Contains(item, world.Words.Entries));
    }

    // Piles before each draw, as easy/medium/hard, for a selection of the given sizes.
    public static TheoryData<eGameDifficulty, (int, int, int), (int, int, int)[], int[]> PileRuns => new()
    {
        {
            eGameDifficulty.Medium, (5, 10, 5),
            [(5, 10, 5), (4, 7, 4), (3, 4, 3), (2, 1, 2), (4, 7, 4)],
            [5, 5, 5, 5, 5]
        },
        {
            // Sport alone in the original bank: every draw is empty and the hard pile is refilled each time.
            eGameDifficulty.Hard, (13, 3, 1),
            [(13, 3, 1), (13, 3, 1), (13, 3, 1)],
            [0, 0, 0]
        },
        {
            // History alone: three easy words and the one medium word, which comes back every turn.
            eGameDifficulty.Easy, (5, 1, 2),
            [(5, 1, 2), (2, 0, 2), (2, 0, 2)],
            [4, 4, 4]
        },
        {
            // One pile runs low while the other two stay full: only that pile's own count may refill it.
            eGameDifficulty.Easy, (6, 10, 5),
            [(6, 10, 5), (3, 8, 5), (0, 6, 5), (3, 4, 5)],
            [5, 5, 5, 5]
        },
        {
            eGameDifficulty.Hard, (5, 6, 10),
            [(5, 6, 10), (5, 3, 8), (5, 0, 6), (5, 3, 4)],
            [5, 5, 5, 5]
        },
        {
            eGameDifficulty.Hard, (5, 10, 5),
            [(5, 10, 5), (5, 7, 3), (5, 4, 1), (5, 1, 3)],
            [5, 5, 5, 5]
        },
        {
            eGameDifficulty.Medium, (0, 6, 6),
            [(0, 6, 6), (0, 6, 6)],
            [0, 0]
        },
        {
            eGameDifficulty.Easy, (0, 0, 0),
            [(0, 0, 0), (0, 0, 0)],
            [0, 0]
        },
    };

    /// <summary>
    /// In the first run a medium draw takes 1 easy, 3 medium and 1 hard, so (5, 10, 5) becomes (4,
    /// 7, 4), then (3, 4, 3), then (2, 1, 2). Now each pile is under three, so the fourth draw
    /// refills to (5, 10, 5) first and leaves (4, 7, 4). A shortage is not treated alike
    /// everywhere: easy with a single medium word still gives four, while hard with a single hard
    /// word gives none.
    /// </summary>
    [Theory]
    [MemberData(nameof(PileRuns))]
    public void Draws_refill_low_piles_first_and_take_what_the_mix_allows(
        eGameDifficulty difficulty, (int E, int M, int H) sizes, (int, int, int)[] pilesAfterEachDraw, int[] drawSizes)
    {
        var world = new RulesWorld(RulesWorld.Bank(sizes.E, sizes.M, sizes.H), [eCategory.Food]);
        world.Pool.Build();

        var observed = new List<(int, int, int)>();
        var drawn = new List<int>();
        for (var i = 0; i < drawSizes.Length; i++)
        {
            drawn.Add(world.Pool.Pull(difficulty).Count);
            observed.Add(world.Piles());
        }

        Assert.Equal(drawSizes, drawn);
        // The first expected entry is the starting state, before a draw, and the last observation
        // follows the final draw, so neither has a partner. With five draws, expected entries 1 to
        // 4 meet observations 0 to 3.
        Assert.Equal(pilesAfterEachDraw.Skip(1), observed.Take(observed.Count - 1));
    }

    [Fact]
    public void A_drawn_entry_stays_out_until_its_pile_runs_low_and_is_refilled()
    {
        var world = new RulesWorld(RulesWorld.Bank(6, 6, 6), [eCategory.Food]);
        world.Pool.Build();

        var first = world.Pool.Pull(eGameDifficulty.Hard);
        var second = world.Pool.Pull(eGameDifficulty.Hard);
        // Read before the third draw, which refills and changes the piles.
        var piles = world.Piles();
        world.Pool.Pull(eGameDifficulty.Hard);

        Assert.Equal(10, first.Concat(second).Distinct().Count());
        // Two hard draws take 2 x 3 medium and 2 x 2 hard words from six of each, leaving 0 and 2,
        // and do not touch the easy pile.
        Assert.Equal((6, 0, 2), piles);
        // The medium pile fell below three and came back whole: six, less the three just drawn.
        Assert.Equal((6, 3, 4), world.Piles());
    }

    // Words as "word:E|M|H"; every row holds enough different words for a full turn, some only by
    // passing over a repeat or by taking the one easy word that the medium pile does not also hold.
    [Theory]
    [InlineData(eGameDifficulty.Easy, "Twin:E Twin:E Solo:E Other:E Sweden:M SWEDEN:M Norway:M")]
    [InlineData(eGameDifficulty.Easy, "Popcorn:E popcorn:E POPCORN:E Café:E Cafe\u0301:E Tea:E Sweden:E Sweden:M Norway:M")]
    [InlineData(eGameDifficulty.Medium, "Sweden:E Pear:E Sweden:M Fig:M Kiwi:M Plum:H")]
    [InlineData(eGameDifficulty.Hard, "Fig:M ＦＩＧ:M Kiwi:M Plum:M Date:H date:H Lime:H")]
    public void A_turn_never_shows_one_word_twice_and_still_fills_its_five_places(eGameDifficulty difficulty, string words)
    {
        var bank = words.Split(' ').Select(w => w.Split(':')).Select(w => RulesWorld.Item(w[0].Replace("\\u0301", "\u0301", StringComparison.Ordinal), w[1] switch
        {
            "E" => eGameDifficulty.Easy,
            "M" => eGameDifficulty.Medium,
            _ => eGameDifficulty.Hard,
        })).ToList();
        // Draws are random, so a repeat might show up under some seeds alone; forty seeds of three
        // turns each also reach piles that have been drawn down.
        for (var seed = 0; seed < 40; seed++)
        {
            var world = new RulesWorld(bank, [eCategory.Food], seed);
            world.Pool.Build();
            for (var turn = 0; turn < 3; turn++)
            {
                var drawn = world.Pool.Pull(difficulty);

                Assert.Equal(5, drawn.Count);
                // Sameness is judged by WordKey, not by the raw text. In the first row the five
                // places can be filled just by Twin, Solo, Other, Sweden and Norway.
                Assert.Equal(5, drawn.Select(e => WordKey.Of(e.word)).Distinct().Count());
            }
        }
    }

    [Fact]
    public void A_difficulty_outside_the_three_draws_nothing_but_still_refills_low_piles()
    {
        var world = new RulesWorld(RulesWorld.Bank(3, 3, 3), [eCategory.Food]);
        world.Pool.Build();
        // Leaves (3, 0, 1), so the medium and hard piles are both low when the next draw comes.
        world.Pool.Pull(eGameDifficulty.Hard);

        // The cast makes a value outside the three known difficulties. Refilling comes before the
        // mix is chosen, so the piles are whole again although nothing is drawn.
        var drawn = world.Pool.Pull((eGameDifficulty)7);

        Assert.Empty(drawn);
        Assert.Equal((3, 3, 3), world.Piles());
    }

    [Fact]
    public void The_pool_holds_every_chosen_entry_of_every_difficulty_once()
    {
        var bank = RulesWorld.Bank(2, 2, 2);
        bank.Add(RulesWorld.Item("Mixed", eGameDifficulty.Hard, eCategory.Music));
        // Belongs to both chosen categories, so collecting entries category by category would add
        // it twice.
        bank.Add(new CategoryItem { word = "Both", categories = [eCategory.Music, eCategory.Food], difficulty = eGameDifficulty.Easy });
        bank.Add(RulesWorld.Item("Elsewhere", eGameDifficulty.Easy, eCategory.Sport));
        var world = new RulesWorld(bank, [eCategory.Food, eCategory.Music]);

        world.Pool.Build();

        Assert.Equal(8, world.Pool.Entries!.Count);
        // Six food words, Mixed and Both make eight; the ninth, Elsewhere, is in a category not
        // chosen. Sorting by word leaves the pool's own order out of the comparison.
        Assert.Equal(bank.Take(8).OrderBy(i => i.word), world.Pool.Entries.OrderBy(i => i.word));
    }

    [Fact]
    public void Drawing_without_a_pool_fails()
    {
        var world = new RulesWorld(selection: [eCategory.Food]);

        Assert.Throws<InvalidOperationException>(() => world.Pool.Pull(eGameDifficulty.Easy));
        world.Pool.Build();
        // Clearing puts the pool back in the state it had before Build, where a draw throws
        // instead of returning nothing.
        world.Pool.Clear();
        Assert.Throws<InvalidOperationException>(() => world.Pool.Pull(eGameDifficulty.Easy));
    }

    [Fact]
    public void Building_the_pool_without_a_chosen_selection_fails_before_touching_the_old_pool()
    {
        var world = new RulesWorld(selection: [eCategory.Food]);
        world.Pool.Build();
        var pool = world.Pool.Entries;
        world.Words.Categories = null;

        // The selection is checked before the pool is replaced, so a failed build leaves the very
        // same list in place.
        Assert.Throws<InvalidOperationException>(world.Pool.Build);
        Assert.Same(pool, world.Pool.Entries);
    }
}
