using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>One category's button: its picture and name, switched on and off by its own click.</summary>
public sealed class CategoryButton : Part, IOnStart
{
    private GameSession Session => new(Runtime);

    /// <summary>Whether the category is chosen; its starting value comes with the screen's data.</summary>
    public bool isSelected;

    /// <summary>Its object carries the animator that shows <see cref="isSelected"/>.</summary>
    public required Image background;

    public required Image catgoryImage;

    public eCategory category;

    public required Label categoryName;

    public void OnStart()
    {
        catgoryImage.Picture = Session.Words.GetCategorySprite(category);
        categoryName.Text = Session.Words.GetCategoryName(category);
    }

    public void ToggleSelect() => Set(!isSelected);

    public void Select()
    {
        if (ToggleLook.Selects(Runtime.Services.Log, isSelected))
        {
            Set(true);
        }
    }

    public void Deselect()
    {
        if (ToggleLook.Deselects(Runtime.Services.Log, isSelected))
        {
            Set(false);
        }
    }

    public bool IsSelected() => isSelected;

    private void Set(bool selected)
    {
        new ToggleLook(background.Obj).Show(selected);
        isSelected = selected;
    }
}
