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

    public void ToggleSelect()
    {
        if (isSelected)
        {
            Animator.Play(AllButton.DeselectState);
            isSelected = false;
        }
        else
        {
            isSelected = true;
            Animator.Play(AllButton.SelectState);
        }
    }

    public void Select()
    {
        Log("selecting");
        if (!isSelected)
        {
            Animator.Play(AllButton.SelectState);
            isSelected = true;
        }
    }

    public void Deselect()
    {
        Log("deselecting");
        if (isSelected)
        {
            Log("isSelected");
            Animator.Play(AllButton.DeselectState);
            isSelected = false;
        }
    }

    public bool IsSelected() => isSelected;

    private Animator Animator => background.Obj.Get<Animator>();
}
