using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// Holds the word bank, the nine category pictures and the players' current choice of categories and
/// difficulty, for the whole run. The first one created becomes <see cref="Instance"/> and survives every
/// screen load; a later one destroys its carrier at once. The bank and the choice of categories live in
/// <see cref="Bank"/>, which needs no runtime.
/// </summary>
public sealed class SpriteService : Part, IOnCreate, IOnFrame, IFrameSchedule
{
    private static SpriteService? _instance;

    // The players' packs while they are read away from the frames; none once taken.
    private Task<PackShelf>? reading;

    public Picture? sportSprite;
    public Picture? natureSprite;
    public Picture? foodSprite;
    public Picture? placesSprite;
    public Picture? moviesSprite;
    public Picture? peopleSprite;
    public Picture? animalsSprite;
    public Picture? musicSprite;
    public Picture? historySprite;

    /// <summary>The picture every pack of the players' own shows.</summary>
    public Picture? packSprite;

    /// <summary>The chosen categories in the order of the category buttons; absent until first chosen.</summary>
    public List<eCategory>? selectedCategories
    {
        get => Bank.Categories;
        set => Bank.Categories = value;
    }

    public eGameDifficulty difficultySelected = eGameDifficulty.Easy;

    /// <summary>The word bank; it owns the entries that the pool and every draw refer to.</summary>
    public List<CategoryItem> words
    {
        get => Bank.Entries;
        set => Bank.Entries = value;
    }

    /// <summary>The bank with the players' choice of categories, as the pool reads them.</summary>
    public Bank Bank { get; } = new(WordBank.Build());

    /// <summary>
    /// The players' own packs, offered after the nine categories in name order. They are read away from
    /// the frames from the moment the service is created and taken at the first frame after; a look
    /// before that waits for them.
    /// </summary>
    public List<PackReading> Packs
    {
        get => Bank.Packs;
        set => Bank.Packs = value;
    }

    /// <summary>The names of the chosen packs in the order offered; absent until the first choice is stored.</summary>
    public List<string>? SelectedPacks
    {
        get => Bank.ChosenPacks;
        set => Bank.ChosenPacks = value;
    }

    /// <summary>The shared instance, or none while no sprite service has claimed it.</summary>
    public static SpriteService? Instance => _instance;

    public void OnCreate()
    {
        if (!ClaimShared(ref _instance) || Runtime.Services.Packs is not { } files)
        {
            return;
        }
        // The reading matches a copy of the history, made there too, since a long history is still being
        // read when the game starts; a change in the meantime shows in its change count, and the pool
        // matches again.
        var history = Runtime.Services.History;
        var glyphs = Runtime.Services.Glyphs;
        var read = files.ReadAway(folder =>
        {
            var shelf = PackFolder.Read(folder, glyphs);
            if (history is not null && shelf.Packs.Count > 0)
            {
                var (shown, changes) = history.Snapshot();
                foreach (var pack in shelf.Packs)
                {
                    pack.MarkShown(shown, history, changes);
                }
            }
            return shelf;
        });
        reading = read;
        var log = Runtime.Services.Log;
        Bank.Arriving(() =>
        {
            reading = null;
            var shelf = read.GetAwaiter().GetResult();
            foreach (var line in shelf.Problems)
            {
                log.Write(line);
            }
            return shelf.Packs;
        });
    }

    /// <summary>Takes the packs at the first frame after they have been read.</summary>
    public void OnFrame()
    {
        if (reading is { IsCompleted: true })
        {
            reading = null;
            if (Bank.PacksArriving)
            {
                _ = Bank.Packs;
            }
        }
    }

    /// <summary>Every frame while the packs are read, so they are taken as soon as they are there.</summary>
    public double NextFrameAt => reading is null ? double.PositiveInfinity : Runtime.Time;

    public Picture? GetCategorySprite(eCategory category) => category switch
    {
        eCategory.Animals => animalsSprite,
        eCategory.Places => placesSprite,
        eCategory.Nature => natureSprite,
        eCategory.People => peopleSprite,
        eCategory.Movies => moviesSprite,
        eCategory.Sport => sportSprite,
        eCategory.Food => foodSprite,
        eCategory.Music => musicSprite,
        eCategory.History => historySprite,
        _ => sportSprite,
    };

    public string GetCategoryName(eCategory category) => category switch
    {
        eCategory.Places => "Places",
        eCategory.Nature => "Nature",
        eCategory.People => "People",
        eCategory.Movies => "Movies",
        eCategory.Sport => "Sport",
        eCategory.Food => "Food",
        eCategory.Music => "Music",
        eCategory.History => "History",
        _ => "Animals",
    };
}
