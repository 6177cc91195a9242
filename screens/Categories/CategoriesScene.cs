using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// Screen 1: the players choose the categories to play. The all-categories button sets every category
/// to its own new state; any category click that leaves one unchosen switches it off again.
/// </summary>
public sealed class CategoriesScene : Part, IOnStart
{
    private GameSession Session => new(Runtime);

    public required AllButton allButton;

    /// <summary>In the order chosen categories are handed on.</summary>
    public required List<CategoryButton> categoryButtons;

    /// <summary>Dimmed while no category is chosen.</summary>
    public required Button nextButton;

    public const int PackPageSize = 4;

    /// <summary>The shelf of the players' packs, a page at a time; none when there are no packs.</summary>
    public PackPage? packPage;

    /// <summary>Ticks the last stored choice again; shown only once a choice was stored.</summary>
    public SceneObject? sameButton;

    private readonly HashSet<string> chosenPacks = new(StringComparer.Ordinal);
    private int page;

    public void OnStart()
    {
        allButton.Obj.Get<Button>().Hook(handleAllButtonClick);
        attrachListener();
        ShowPage();
        ShowWhetherChosen();
        ShowLeftOut();
        sameButton?.SetShown(HasStoredChoice);
    }

    /// <summary>Ticks again exactly the categories and packs last handed on, as far as the packs are still there.</summary>
    public void SameAsLastTime()
    {
        if (!HasStoredChoice)
        {
            return;
        }
        var sprites = Session.Words;
        var categories = sprites.selectedCategories ?? [];
        foreach (var button in categoryButtons)
        {
            if (categories.Contains(button.category))
            {
                button.Select();
            }
            else
            {
                button.Deselect();
            }
        }
        chosenPacks.Clear();
        foreach (var pack in Session.Packs)
        {
            if (sprites.SelectedPacks?.Contains(pack.Name) == true)
            {
                chosenPacks.Add(pack.Name);
            }
        }
        ShowPage();
        if (IsAllSelected())
        {
            allButton.Select();
        }
        categorySelected();
    }

    private bool HasStoredChoice => Session.Words.selectedCategories is { Count: > 0 } || Session.Words.SelectedPacks is { Count: > 0 };

    /// <summary>Stores the chosen categories and goes on; does nothing while none is chosen.</summary>
    public void StartGame()
    {
        var chosen = SelectedCategories();
        var packs = ChosenPacks();
        if (chosen.Count == 0 && packs.Count == 0)
        {
            return;
        }
        Session.ChooseWords(chosen, packs);
        LoadScreen(GameScreens.Difficulty);
    }

    /// <summary>Back to the menu; nothing chosen here is kept.</summary>
    public void Back() => LoadScreen(GameScreens.Menu);

    /// <summary>Chooses the pack shown in <paramref name="slot"/>, or leaves it out when it was chosen.</summary>
    public void TogglePack(PackSlot slot)
    {
        if (slot.pack is not { } name)
        {
            return;
        }
        if (!chosenPacks.Remove(name))
        {
            chosenPacks.Add(name);
        }
        ShowPage();
        categorySelected();
    }

    public void PreviousPage() => TurnPage(-1);

    /// <summary>The first line an offered pack left out, with its reason, and how many more there are.</summary>
    private void ShowLeftOut()
    {
        if (packPage is not { } shelf)
        {
            return;
        }
        var first = "";
        var more = 0;
        foreach (var pack in Session.Packs)
        {
            foreach (var problem in pack.Problems)
            {
                if (first.Length == 0)
                {
                    first = problem.Line > 0 ? $"{pack.Name}, line {problem.Line}: {problem.What}" : $"{pack.Name}: {problem.What}";
                }
                else
                {
                    more++;
                }
            }
            more += pack.MoreProblems;
        }
        shelf.Note.Text = more == 0 ? first : $"{first} ({more} more left out: Quibbix --check-pack says which)";
    }

    public void NextPage() => TurnPage(1);

    private int PageCount => Math.Max(1, (Session.Packs.Count + PackPageSize - 1) / PackPageSize);

    private void TurnPage(int by)
    {
        var turned = Math.Clamp(page + by, 0, PageCount - 1);
        if (turned == page)
        {
            return;
        }
        page = turned;
        ShowPage();
    }

    private void ShowPage()
    {
        if (packPage is not { } shelf)
        {
            return;
        }
        var packs = Session.Packs;
        for (var i = 0; i < shelf.Slots.Count; i++)
        {
            var index = (page * PackPageSize) + i;
            var name = index < packs.Count ? packs[index].Name : null;
            shelf.Slots[i].Show(name, name is not null && chosenPacks.Contains(name));
        }
        var paged = PageCount > 1;
        shelf.Previous.Obj.SetShown(paged);
        shelf.Next.Obj.SetShown(paged);
        shelf.Text.Obj.SetShown(paged);
        shelf.Text.Text = $"{page + 1} / {PageCount}";
        shelf.Previous.Dimmed = page == 0;
        shelf.Next.Dimmed = page == PageCount - 1;
    }

    /// <summary>The chosen packs' names in the order the packs are offered.</summary>
    private List<string> ChosenPacks()
    {
        var chosen = new List<string>();
        foreach (var pack in Session.Packs)
        {
            if (chosenPacks.Contains(pack.Name))
            {
                chosen.Add(pack.Name);
            }
        }
        return chosen;
    }

    private void attrachListener()
    {
        foreach (var button in categoryButtons)
        {
            button.Obj.Get<Button>().Hook(categorySelected);
        }
    }

    private void selectAll()
    {
        foreach (var button in categoryButtons)
        {
            button.Select();
        }
        foreach (var pack in Session.Packs)
        {
            chosenPacks.Add(pack.Name);
        }
        ShowPage();
    }

    private void deselectAll()
    {
        foreach (var button in categoryButtons)
        {
            button.Deselect();
        }
        chosenPacks.Clear();
        ShowPage();
    }

    private List<eCategory> SelectedCategories()
    {
        var selected = new List<eCategory>();
        foreach (var button in categoryButtons)
        {
            if (button.isSelected)
            {
                selected.Add(button.category);
            }
        }
        return selected;
    }

    private bool IsAllSelected() => SelectedCategories().Count == categoryButtons.Count && chosenPacks.Count == Session.Packs.Count;

    private void categorySelected()
    {
        var all = IsAllSelected();
        Log("isAll");
        Log(all);
        if (!all)
        {
            allButton.Deselect();
        }
        ShowWhetherChosen();
    }

    private void handleAllButtonClick()
    {
        var on = allButton.ToggleSelect();
        Log(on);
        if (on)
        {
            selectAll();
        }
        else
        {
            deselectAll();
        }
        ShowWhetherChosen();
    }

    private void ShowWhetherChosen() => nextButton.Dimmed = SelectedCategories().Count == 0 && chosenPacks.Count == 0;
}
