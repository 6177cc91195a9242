/*
 * Pins down the built-in word table, so that an edit to it which shifts a count, a category or a
 * word shows up here. Most tests read one shared Bank built once; two give WordBank.Parse small
 * tables of their own to check the format. Adding or moving a word means updating the totals and
 * the rows for its categories together.
 */
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Words;

public sealed class WordBankTests
{
    /// <summary>
    /// Shared by the tests of this class, which only read it; a test that changed an entry would
    /// disturb the others.
    /// </summary>
    private static readonly List<CategoryItem> Bank = WordBank.Build();

    [Fact]
    public void The_bank_keeps_its_headline_figures()
    {
        Assert.Equal(616, Bank.Count);
        Assert.Equal(
            [(eGameDifficulty.Easy, 296), (eGameDifficulty.Medium, 183), (eGameDifficulty.Hard, 137)],
            Bank.GroupBy(i => i.difficulty).OrderBy(g => g.Key).Select(g => (g.Key, g.Count())));
        Assert.Equal(609, Bank.Select(i => i.word).Distinct().Count());
        // The count stays 609 when case is ignored, so no two words differ by case alone. The 7
        // missing from 616 are the second entries of doubled words.
        Assert.Equal(609, Bank.Select(i => i.word).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void Seven_words_stand_twice_and_only_Sweden_differs_between_its_two_entries()
    {
        var doubled = Bank.GroupBy(i => i.word).Where(g => g.Count() > 1).ToList();

        Assert.Equal(7, doubled.Count);
        Assert.All(doubled, g => Assert.Equal(2, g.Count()));
        // Compares difficulty and categories as text, so two entries listing the same categories
        // in another order count as alike.
        var differing = doubled.Where(g => Describe(g.First()) != Describe(g.Last())).ToList();
        var sweden = Assert.Single(differing);
        Assert.Equal("Sweden", sweden.Key);
        Assert.Equal(["Easy Places", "Medium Places"], sweden.Select(Describe).Order());
        Assert.NotSame(sweden.First(), sweden.Last());
    }

    [Theory]
    [InlineData("Turkey", "Easy", "Animals Food Places")]
    [InlineData("Lobster", "Easy", "Animals Food")]
    [InlineData("Salmon", "Medium", "Animals Food")]
    [InlineData("Hamburger", "Easy", "Food")]
    [InlineData("Enchilada", "Hard", "Food")]
    [InlineData("Ratatouille", "Hard", "Food Movies")]
    [InlineData("Madagascar", "Easy", "Movies Places")]
    [InlineData("Istanbul", "Easy", "Places")]
    [InlineData("Copenhagen", "Hard", "Places")]
    [InlineData("Eye of the Tiger", "Easy", "Music")]
    [InlineData("Hotel California", "Medium", "Music")]
    [InlineData("Bohemian Rhapsody", "Hard", "Movies Music")]
    [InlineData("Tour de France", "Medium", "Sport")]
    [InlineData("Galapagos Islands", "Hard", "Nature Places")]
    [InlineData("Martin Luther King Jr.", "Medium", "History People Politics")]
    [InlineData("Cycling", "Easy", "Sport")]
    public void Sample_entries_stand_as_written(string word, string difficulty, string categories)
    {
        // Single also requires that the word stands only once, so a doubled word such as Sweden
        // cannot be a row here.
        var entry = Assert.Single(Bank, i => i.word == word);
        Assert.Equal($"{difficulty} {categories}", Describe(entry));
    }

    [Fact]
    public void Every_entry_is_well_formed()
    {
        Assert.All(Bank, entry =>
        {
            Assert.InRange(entry.word.Length, 2, 25);
            // Space to tilde is printable ASCII, so accented letters and control characters are
            // kept out of the bank.
            Assert.All(entry.word, c => Assert.InRange(c, ' ', '~'));
            Assert.Equal(entry.word.Trim(), entry.word);
            Assert.InRange(entry.categories.Count, 1, 3);
            Assert.Equal(entry.categories.Count, entry.categories.Distinct().Count());
            // Leans on the enum's order: every word needs at least one category up to History, and
            // later ones such as Science may only come in addition.
            Assert.Contains(entry.categories, c => c <= eCategory.History);
        });
        Assert.Contains(Bank, entry => entry.categories.Any(c => c > eCategory.History));
    }

    // Entries carrying each category, by difficulty: chosen alone, every offered category gives at least
    // 12 easy, 12 medium and 8 hard words, so any single-category game draws five words every turn.
    [Theory]
    [InlineData(eCategory.Animals, 47, 21, 15)]
    [InlineData(eCategory.Places, 43, 27, 21)]
    [InlineData(eCategory.Nature, 34, 22, 19)]
    [InlineData(eCategory.People, 48, 42, 27)]
    [InlineData(eCategory.Movies, 41, 29, 23)]
    [InlineData(eCategory.Sport, 37, 24, 18)]
    [InlineData(eCategory.Food, 40, 19, 17)]
    [InlineData(eCategory.Music, 37, 29, 19)]
    [InlineData(eCategory.History, 30, 25, 26)]
    [InlineData(eCategory.Science, 6, 5, 2)]
    [InlineData(eCategory.Art, 3, 5, 2)]
    [InlineData(eCategory.Politics, 3, 2, 0)]
    [InlineData(eCategory.Books, 4, 8, 0)]
    public void Each_category_holds_its_share_of_each_difficulty(eCategory category, int easy, int medium, int hard)
    {
        // An entry counts once in each category it carries, so the rows add up to more than the
        // bank: the easy figures of the first nine alone make 357, against 296 easy entries.
        int Count(eGameDifficulty d) => Bank.Count(i => i.difficulty == d && i.categories.Contains(category));

        Assert.Equal((easy, medium, hard), (Count(eGameDifficulty.Easy), Count(eGameDifficulty.Medium), Count(eGameDifficulty.Hard)));
    }

    [Fact]
    public void Words_are_kept_exactly_as_the_table_writes_them()
    {
        // A line is a difficulty letter, categories parted by commas, and the word. Parse keeps
        // the space after "Chips", where the pack reader trims; in the real table such a space
        // fails Every_entry_is_well_formed.
        var entries = WordBank.Parse("E\tFood\tFish & Chips \nH\tPeople,Music,Books\tSting!\n");

        Assert.Equal(["Fish & Chips ", "Sting!"], entries.Select(e => e.word));
        Assert.Equal([eCategory.People, eCategory.Music, eCategory.Books], entries[1].categories);
        Assert.Equal(eGameDifficulty.Hard, entries[1].difficulty);
    }

    /// <summary>
    /// A category must be given by name: "6" is refused, though .NET's own enum parsing takes
    /// numbers. One bad line stops the whole table with an exception, whereas a pack only loses the
    /// line.
    /// </summary>
    [Theory]
    [InlineData("X\tFood\tPizza")]
    [InlineData("E\tFoods\tPizza")]
    [InlineData("E\t6\tPizza")]
    [InlineData("E\tFood")]
    [InlineData("E\t\tPizza")]
    [InlineData("Easy\tFood\tPizza")]
    public void A_broken_table_line_is_refused_with_its_line_number(string line)
    {
        var error = Assert.Throws<InvalidDataException>(() => WordBank.Parse($"E\tFood\tSoup\n{line}\n"));
        Assert.Contains("line 2", error.Message);
    }

    /// <summary>
    /// Category names are sorted alphabetically, so expected texts must list them that way: "Food
    /// Movies", whatever order the table has.
    /// </summary>
    private static string Describe(CategoryItem item) =>
        $"{item.difficulty} {string.Join(' ', item.categories.Select(c => c.ToString()).Order())}";
}
