/*
 * Builds WordPools over generated banks and small packs and checks how a shared play history
 * orders what they hand out: a difficulty's fresh entries go ahead of its shown ones, and words
 * return only once that difficulty is used up. A pool asks its Bank function for the current
 * choice at Build; Pull then takes a turn's five entries and records their keys in the history.
 * Entries need keys from EntryKeys.Assign before a history can recognise them. Expected orders
 * come from seeded randoms, so two shuffles agree only when they start from the same seed, entries
 * and history.
 */
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Words;

public sealed class WordPoolHistoryTests
{
    /// <summary>
    /// The entries lie in one block per difficulty, and the tests lean on that when they pick shown
    /// entries by index. Keys are assigned here because the history remembers keys, not entries.
    /// </summary>
    private static List<CategoryItem> KeyedBank(int easy, int medium, int hard)
    {
        var bank = RulesWorld.Bank(easy, medium, hard);
        EntryKeys.Assign(bank);
        return bank;
    }

    [Fact]
    public void A_built_pool_puts_every_fresh_entry_of_a_pile_before_the_shown_ones()
    {
        var bank = KeyedBank(10, 10, 10);
        var history = new MemoryPlayHistory();
        // Index modulo ten picks the first seven of each block of ten, so 21 keys count as shown
        // and three entries per difficulty stay fresh.
        history.Record([.. bank.Where((_, i) => i % 10 < 7).Select(e => e.Key)]);
        var pool = new WordPool(SystemRandom.Seeded(3), () => new Bank(bank, [eCategory.Food]), history);

        pool.Build();

        foreach (var difficulty in new[] { eGameDifficulty.Easy, eGameDifficulty.Medium, eGameDifficulty.Hard })
        {
            var pile = pool.Entries!.Where(e => e.difficulty == difficulty).Select(e => history.WasShown(e.Key));
            Assert.Equal([false, false, false, true, true, true, true, true, true, true], pile);
        }
        Assert.Equal(30, pool.Entries!.Count);
        // Only three easy entries are fresh, so five fresh draws mean that an easy turn also takes
        // from another pile.
        var drawn = pool.Pull(eGameDifficulty.Easy);
        Assert.Equal(5, drawn.Count);
        Assert.All(drawn, e => Assert.True(bank.IndexOf(e) % 10 >= 7, $"{e} had been shown"));
        // Pull itself writes the drawn keys to the history. The five were fresh, so the count
        // grows from 21 to 26.
        Assert.Equal(21 + 5, history.Count);
        Assert.All(drawn, e => Assert.True(history.WasShown(e.Key)));
    }

    // Games of several turns in a row on the same choice, one pool each, sharing one history.
    [Theory]
    [InlineData(eGameDifficulty.Easy, 30, 20, 10, 3, 4)]
    [InlineData(eGameDifficulty.Medium, 12, 25, 9, 3, 5)]
    [InlineData(eGameDifficulty.Hard, 5, 20, 11, 4, 3)]
    [InlineData(eGameDifficulty.Easy, 7, 4, 2, 3, 3)]
    public void An_entry_comes_back_only_once_every_entry_of_its_difficulty_has_been_shown(
        eGameDifficulty difficulty, int easy, int medium, int hard, int games, int turns)
    {
        var bank = KeyedBank(easy, medium, hard);
        var history = new MemoryPlayHistory();
        var random = SystemRandom.Seeded(11);
        // Compared by reference, so entries that might be equal by value still count separately.
        var shown = new HashSet<CategoryItem>(ReferenceEqualityComparer.Instance);
        var repeats = 0;
        for (var game = 0; game < games; game++)
        {
            var pool = new WordPool(random, () => new Bank(bank, [eCategory.Food]), history);
            pool.Build();
            for (var turn = 0; turn < turns; turn++)
            {
                var drawn = pool.Pull(difficulty);
                Assert.Equal(5, drawn.Count);
                // Copied before the new draw is added; otherwise each drawn entry would look like
                // a repeat of itself.
                var before = new HashSet<CategoryItem>(shown, ReferenceEqualityComparer.Instance);
                shown.UnionWith(drawn);
                foreach (var entry in drawn.Where(before.Contains))
                {
                    repeats++;
                    // Everything of its difficulty had been shown by the end of this turn.
                    Assert.All(bank.Where(e => e.difficulty == entry.difficulty), e => Assert.Contains(e, shown));
                }
            }
        }
        // Without a repeat the check inside the loop would never run and the test would prove
        // nothing. The row of 7, 4 and 2 entries asks one game for 3 × 5 = 15 draws from 13
        // entries, so there words return even within a game.
        Assert.True(repeats > 0, "the table's rows run the choice out, so words do come back");
    }

    [Fact]
    public void After_forgetting_the_pool_is_shuffled_exactly_as_with_no_history()
    {
        var bank = KeyedBank(10, 10, 10);
        var history = new MemoryPlayHistory();
        // Recorded first so that Forget has something to clear.
        history.Record([.. bank.Take(15).Select(e => e.Key)]);
        history.Forget();
        // Each pool gets its own random with seed 5; with a shared one, the first build would use
        // up numbers the second needs.
        var withHistory = new WordPool(SystemRandom.Seeded(5), () => new Bank(bank, [eCategory.Food]), history);
        var without = new WordPool(SystemRandom.Seeded(5), () => new Bank(bank, [eCategory.Food]));

        withHistory.Build();
        without.Build();

        Assert.Equal(without.Entries!, withHistory.Entries!);
        Assert.Equal(without.Pull(eGameDifficulty.Medium), withHistory.Pull(eGameDifficulty.Medium));
    }

    [Fact]
    public void A_chosen_pack_takes_part_like_a_category_and_its_words_are_remembered()
    {
        var pack = PackReader.Read("Kitchen", "Spoon\teasy\nFork\teasy\nKnife\teasy\nWhisk\tmedium\nLadle\tmedium\nGrater\tmedium\nWok\thard\n"u8);
        var bank = KeyedBank(3, 3, 1);
        // No category is chosen, so the bank's own seven entries must stay out of the pool.
        var chosen = new Bank(bank, []) { Packs = [pack], ChosenPacks = ["Kitchen"] };
        var history = new MemoryPlayHistory();
        var pool = new WordPool(SystemRandom.Seeded(2), () => chosen, history);

        pool.Build();

        // Both sides are sorted by word because the pool is shuffled and only its contents matter
        // here.
        Assert.Equal(pack.Entries.OrderBy(e => e.word), pool.Entries!.OrderBy(e => e.word));
        var drawn = pool.Pull(eGameDifficulty.Medium);
        Assert.Equal(5, drawn.Count);
        Assert.All(drawn, e => Assert.True(history.WasShown(e.Key) && e.pack == "Kitchen"));
        // The pool's function returns this same object, so the next Build sees the new choice and
        // replaces the pack's entries with the bank's.
        chosen.Categories = [eCategory.Food];
        chosen.ChosenPacks = [];
        pool.Build();
        Assert.Equal(bank.Count, pool.Entries!.Count);
    }

    [Fact]
    public void A_word_shown_from_the_bank_is_not_fresh_in_a_pack_whatever_its_case_or_form()
    {
        var bank = new List<CategoryItem> { RulesWorld.Item("Popcorn", eGameDifficulty.Easy), RulesWorld.Item("Café", eGameDifficulty.Easy) };
        EntryKeys.Assign(bank);
        var history = new MemoryPlayHistory();
        history.Record([.. bank.Select(e => e.Key)]);
        // The pack writes Popcorn in capitals and é as e plus the combining accent U+0301; both
        // must lead to the keys of the bank's words.
        var pack = PackReader.Read("Snacks", "POPCORN\teasy\nCafe\u0301\teasy\nPretzel\teasy\n"u8);
        var pool = new WordPool(SystemRandom.Seeded(4), () => new Bank(bank, []) { Packs = [pack], ChosenPacks = ["Snacks"] }, history);

        pool.Build();

        // Pretzel is the one fresh entry, so it comes first however the other two are shuffled.
        Assert.Equal("Pretzel", pool.Entries![0].word);
        Assert.Equal(2, history.Count);
    }

    // One pool over one bank keeps what it learnt of the history between builds; whatever changed the
    // history meanwhile (its own draws, another game's, forgetting, a pack's entries, the same word drawn
    // from elsewhere) must count at once.
    [Fact]
    public void Every_build_of_one_pool_orders_as_a_fresh_look_at_the_history_would()
    {
        var pack = PackReader.Read("Kitchen", "Spoon\teasy\nFork\teasy\nKnife\teasy\nWhisk\tmedium\nLadle\tmedium\nWok\thard\nE0\teasy\nE1\teasy\nM2\tmedium\nh0\thard\n"u8);
        var chosen = new Bank(KeyedBank(8, 8, 8), [eCategory.Food]) { Packs = [pack], ChosenPacks = ["Kitchen"] };
        var history = new MemoryPlayHistory();
        // The pool keeps one random for its whole life, so the test needs one that it can restart
        // before each build.
        var random = new Reseeded();
        var pool = new WordPool(random, () => chosen, history);
        // Shares the choice and the history with the first pool but not its random, so its draws
        // leave the first pool's shuffles alone.
        var other = new WordPool(SystemRandom.Seeded(9), () => chosen, history);
        // One change runs between two builds. Forget stands in the middle, so the later steps
        // write to a history that is empty again.
        var changes = new Action[]
        {
            () => pool.Pull(eGameDifficulty.Medium),
            () => pool.Pull(eGameDifficulty.Hard),
            () => { other.Build(); other.Pull(eGameDifficulty.Easy); },
            () => history.Record([pack.Entries[3].Key, chosen.Entries[0].Key]),
            history.Forget,
            () => history.Record([pack.Entries[0].Key]),
            () => pool.Pull(eGameDifficulty.Easy),
        };

        // Runs once more than there are changes: steps 0 to 7 make eight builds, the first with an
        // empty history and the last to see the effect of the seventh change.
        for (var step = 0; step <= changes.Length; step++)
        {
            // Must come before Build. The comparison holds only while Reseeded and
            // SystemRandom.Seeded give the same numbers for the same seed.
            random.Seed = step;
            pool.Build();
            var expected = FreshFirst.Shuffle(SystemRandom.Seeded(step), chosen.Chosen(), history);
            Assert.Equal(expected, pool.Entries!);
            if (step < changes.Length)
            {
                changes[step]();
            }
        }
    }

    // Pools as large as a shelf of packs gives are put in order only as far as the draws reach; what they
    // give must be what shuffling the whole pool at once would have given.
    [Fact]
    public void A_large_pool_read_whole_is_the_shuffle_of_the_whole()
    {
        var bank = KeyedBank(3000, 3000, 3000);
        var history = new MemoryPlayHistory();
        history.Record([.. bank.Where((_, i) => i % 4 == 0).Select(e => e.Key)]);
        var pool = new WordPool(SystemRandom.Seeded(6), () => new Bank(bank, [eCategory.Food]), history);

        pool.Build();

        Assert.Equal(FreshFirst.Shuffle(SystemRandom.Seeded(6), new Bank(bank, [eCategory.Food]).Chosen(), history), pool.Entries!);
    }

    [Theory]
    [InlineData(eGameDifficulty.Medium, 7)]
    [InlineData(eGameDifficulty.Easy, 0)]
    [InlineData(eGameDifficulty.Hard, 40)]
    public void A_large_pool_draws_every_fresh_entry_before_a_shown_one_and_loses_only_what_it_drew(eGameDifficulty difficulty, int freshLeft)
    {
        var bank = KeyedBank(2000, 2000, 2000);
        var history = new MemoryPlayHistory();
        // All but the last few of every pile have been shown.
        history.Record([.. bank.Where((e, i) => i % 2000 < 2000 - freshLeft).Select(e => e.Key)]);
        // Fixed in a set before drawing, since Pull records its entries and WasShown would answer
        // differently afterwards.
        var fresh = bank.Where(e => !history.WasShown(e.Key)).ToHashSet();
        var pool = new WordPool(SystemRandom.Seeded(8), () => new Bank(bank, [eCategory.Food]), history);
        pool.Build();

        var drawn = new List<CategoryItem>();
        for (var turn = 0; turn < 30; turn++)
        {
            var turnDrawn = pool.Pull(difficulty);
            Assert.Equal(5, turnDrawn.Count);
            drawn.AddRange(turnDrawn);
        }

        // GroupBy keeps the draw order within a pile. A pile with 7 fresh entries that gave 90
        // draws would have to read true seven times, then false 83 times.
        foreach (var pile in drawn.GroupBy(e => e.difficulty))
        {
            var freshInPile = fresh.Count(e => e.difficulty == pile.Key);
            var expected = Enumerable.Range(0, pile.Count()).Select(i => i < freshInPile);
            Assert.Equal(expected, pile.Select(fresh.Contains));
        }
        Assert.Equal(bank.Except(drawn).OrderBy(e => e.Key), pool.Entries!.OrderBy(e => e.Key));
        // Except ignores duplicates, so an entry drawn twice would slip past the comparison above;
        // this count catches it.
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
    }

    // Shuffling as far as the draws reach must not leave the entries behind the front in the bank's order.
    [Fact]
    public void A_large_pool_keeps_drawing_in_random_order()
    {
        var bank = KeyedBank(2000, 2000, 2000);
        var pool = new WordPool(SystemRandom.Seeded(9), () => new Bank(bank, [eCategory.Food]), new MemoryPlayHistory());
        pool.Build();

        var drawn = Enumerable.Range(0, 40).SelectMany(_ => pool.Pull(eGameDifficulty.Medium)).ToList();

        // Turns each pile's draws into bank indexes and pairs each with the next: 100, 103, 900
        // holds one close pair, 100 and 103.
        var neighbours = drawn.GroupBy(e => e.difficulty).Select(pile => pile.Select(e => bank.IndexOf(e)).ToList())
            .Sum(pile => pile.Zip(pile.Skip(1)).Count(pair => Math.Abs(pair.First - pair.Second) < 5));
        // In a pile of 2000, a random next draw lands within four places about 8 times in 2000, so
        // 200 draws give about one close pair. Draws in bank order would give nearly 200.
        Assert.True(neighbours <= 2, $"{neighbours} draws came next to the one before them of their pile in the bank");
    }

    private sealed class Reseeded : IRandom
    {
        private Random source = new(0);

        public int Seed
        {
            // A new Random starts the sequence from its beginning, even when the same seed is set
            // again.
            set => source = new Random(value);
        }

        public int Range(int minInclusive, int maxExclusive) => source.Next(minInclusive, maxExclusive);
    }
}
