/*
 * Tests SpriteService, which gives categories their names and pictures and holds the words and
 * packs to choose from. Two tests need only the object; the others spawn it in a HeadlessGame,
 * where packs are read while frames go on. Those compare the outcome with a plain PackFolder.Load
 * of the same folder, so the background reading must end in the same packs, log lines and pool
 * order. Their temporary folders and hosts are disposed by each test.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Tests.Rules.Packs;

namespace Quibbix.Tests.Rules.Words;

public sealed class SpriteServiceTests
{
    /// <summary>
    /// The two fallbacks differ: the name becomes Animals while the picture becomes sport. They
    /// cover the last four categories and also numbers outside the enum, -1 and 13.
    /// </summary>
    [Theory]
    [InlineData(eCategory.Animals, "Animals", "animals")]
    [InlineData(eCategory.Places, "Places", "places")]
    [InlineData(eCategory.Nature, "Nature", "nature")]
    [InlineData(eCategory.People, "People", "people")]
    [InlineData(eCategory.Movies, "Movies", "movies")]
    [InlineData(eCategory.Sport, "Sport", "sport")]
    [InlineData(eCategory.Food, "Food", "food")]
    [InlineData(eCategory.Music, "Music", "music")]
    [InlineData(eCategory.History, "History", "history")]
    [InlineData(eCategory.Science, "Animals", "sport")]
    [InlineData(eCategory.Art, "Animals", "sport")]
    [InlineData(eCategory.Politics, "Animals", "sport")]
    [InlineData(eCategory.Books, "Animals", "sport")]
    [InlineData((eCategory)(-1), "Animals", "sport")]
    [InlineData((eCategory)13, "Animals", "sport")]
    public void Each_category_has_its_name_and_picture_and_the_rest_fall_back(eCategory category, string name, string picture)
    {
        var sprites = new SpriteService
        {
            animalsSprite = new Picture("animals"),
            placesSprite = new Picture("places"),
            natureSprite = new Picture("nature"),
            peopleSprite = new Picture("people"),
            moviesSprite = new Picture("movies"),
            sportSprite = new Picture("sport"),
            foodSprite = new Picture("food"),
            musicSprite = new Picture("music"),
            historySprite = new Picture("history"),
        };

        Assert.Equal(name, sprites.GetCategoryName(category));
        Assert.Equal(picture, sprites.GetCategorySprite(category)?.Name);
    }

    [Fact]
    public void A_new_service_holds_a_fresh_bank_and_no_choice_yet()
    {
        var first = new SpriteService();
        var second = new SpriteService();

        // Null means nothing has been chosen yet, unlike an empty list, which is a choice of no
        // categories.
        Assert.Null(first.selectedCategories);
        Assert.Equal(eGameDifficulty.Easy, first.difficultySelected);
        Assert.Equal(616, first.words.Count);
        // The entries are separate objects too, so changing one service's words leaves the other's
        // alone.
        Assert.NotSame(first.words[0], second.words[0]);
    }

    // Large enough that a look straight after the start usually comes before the reading is done.
    private static TempPacks Shelf()
    {
        var packs = new TempPacks().Add("Empty", "# nothing yet\n");
        foreach (var name in new[] { "Zoo", "Kitchen", "Garden", "Office", "Board games", "Boats" })
        {
            var text = string.Concat(Enumerable.Range(0, 3000).Select(i => $"{name} {i}\t{(i % 3 == 0 ? "easy" : i % 3 == 1 ? "medium" : "hard")}\n"));
            // Each of the six packs ends in two bad lines, 3001 without a tab and 3002 with an
            // unknown difficulty. The names are written out of order so that the order of packs
            // and log lines is tested as well.
            packs.Add(name, $"{text}broken line\n{name} last\tsoft\n");
        }
        return packs;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Packs_read_beside_the_frames_arrive_whole_with_their_problems_logged_once_in_order(bool lookAtOnce)
    {
        using var packs = Shelf();
        var atOnce = new RecordingLog();
        var expected = PackFolder.Load(new PackFiles(packs.Folder), atOnce);
        using var host = new HeadlessGame([], packsFolder: packs.Folder);
        var sprites = host.Runtime.Spawn(new SpriteService());

        if (lookAtOnce)
        {
            // No frame has run yet, so asking for Packs now must already give the full list, not
            // the part read so far.
            Assert.Equal(expected.Select(p => (p.Name, p.Entries.Count)), sprites.Packs.Select(p => (p.Name, p.Entries.Count)));
        }
        // The condition runs the frames itself, since the packs are taken in at a frame. Waiting
        // without calling Frame would only reach the timeout.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.Frame();
            return !sprites.Bank.PacksArriving;
        }, TimeSpan.FromSeconds(30)), "the packs never arrived at a frame");
        // Runs on a little after the arrival: problems logged a second time in these frames would
        // break the comparison below.
        host.Run(0.1);

        Assert.Equal(atOnce.Lines, host.Log.Lines.Where(l => l.StartsWith("packs: ", StringComparison.Ordinal)));
        Assert.Equal(expected.Select(p => (p.Name, p.Entries.Count)), sprites.Packs.Select(p => (p.Name, p.Entries.Count)));
        Assert.Equal(double.PositiveInfinity, sprites.NextFrameAt);
    }

    // The reading matches a copy of the history taken at the start; what changes it before the pool is
    // built must count as if the packs had been read at that moment.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public void A_history_changed_while_the_packs_are_read_orders_the_pool_as_it_stands(bool forget, int shownSince)
    {
        // Thirty entries, ten of each difficulty. The first 20 are recorded as shown before the
        // game starts, which leaves 20 to 29 fresh.
        using var packs = new TempPacks().Add("Kitchen", string.Concat(Enumerable.Range(0, 30).Select(i => $"Thing {i}\t{(i % 3 == 0 ? "easy" : i % 3 == 1 ? "medium" : "hard")}\n")));
        var keys = PackFolder.Load(new PackFiles(packs.Folder), new RecordingLog()).Single().Entries.ConvertAll(e => e.Key);
        var history = new MemoryPlayHistory();
        history.Record(keys[..20]);
        using var host = new HeadlessGame([], seed: 4, history: history, packsFolder: packs.Folder);
        var sprites = host.Runtime.Spawn(new SpriteService());
        var game = host.Runtime.Spawn(new GameService());

        if (forget)
        {
            history.Forget();
        }
        // Takes the last shownSince keys; with 0 the range is empty and nothing is recorded. In
        // the row (false, 3) things 27 to 29 stop being fresh and seven fresh ones remain, while
        // (true, 1) leaves all fresh but the last.
        history.Record(keys[^shownSince..]);
        // With no categories chosen, the pool comes from the Kitchen pack alone.
        sprites.selectedCategories = [];
        sprites.SelectedPacks = ["Kitchen"];
        game.GetRandomWords();

        // The expected order uses a new generator with the host's seed, 4. It matches only if the
        // game has drawn nothing from its own generator before building the pool.
        Assert.Equal(FreshFirst.Shuffle(SystemRandom.Seeded(4), sprites.Bank.Chosen(), history), game.wordsPool!);
    }
}
