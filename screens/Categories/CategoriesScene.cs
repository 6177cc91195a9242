using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// Screen 1: the players choose the categories to play. The all-categories button sets every category
/// to its own new state; any category click that leaves one unchosen switches it off again.
/// </summary>
public sealed class CategoriesScene : Part, IOnStart
{
    public required AllButton allButton;

    /// <summary>In the order chosen categories are handed on.</summary>
    public required List<CategoryButton> categoryButtons;

    /// <summary>Dimmed while no category is chosen.</summary>
    public required Button nextButton;

    public void OnStart()
    {
        allButton.Obj.Get<Button>().Hook(handleAllButtonClick);
        attrachListener();
        ShowWhetherChosen();
    }

    /// <summary>Stores the chosen categories and goes on; does nothing while none is chosen.</summary>
    public void StartGame()
    {
        var chosen = getSelected();
        if (chosen.Count == 0)
        {
            return;
        }
        Services.Sprites.selectedCategories = chosen;
        LoadScreen(GameScreens.Difficulty);
    }

    /// <summary>Back to the menu; nothing chosen here is kept.</summary>
    public void Back() => LoadScreen(GameScreens.Menu);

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
    }

    private void deselectAll()
    {
        foreach (var button in categoryButtons)
        {
            button.Deselect();
        }
    }

    private List<eCategory> getSelected()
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

    private bool isAllSelected() => getSelected().Count == categoryButtons.Count;

    private void categorySelected()
    {
        var all = isAllSelected();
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

    private void ShowWhetherChosen() => nextButton.Dimmed = getSelected().Count == 0;
}
