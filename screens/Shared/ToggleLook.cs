using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// The chosen or unchosen look of a toggle card, bound to one bool: <see cref="Show"/> plays a state only when
/// the card does not show it already. A card starts with the unchosen look from its screen's data.
/// </summary>
internal readonly struct ToggleLook(SceneObject card)
{
    public void Show(bool chosen)
    {
        var animator = card.Get<Animator>();
        var state = chosen ? AllButton.SelectState : AllButton.DeselectState;
        if ((animator.CurrentState ?? AllButton.DeselectState) != state)
        {
            animator.Play(state);
        }
    }

    /// <summary>What <c>Select</c> of every toggle does first: logs "selecting"; true when it must switch on.</summary>
    public static bool Selects(ILog log, bool isSelected)
    {
        log.Write("selecting");
        return !isSelected;
    }

    /// <summary>What <c>Deselect</c> of every toggle does first: logs "deselecting", and "isSelected" when it must switch off.</summary>
    public static bool Deselects(ILog log, bool isSelected)
    {
        log.Write("deselecting");
        if (!isSelected)
        {
            return false;
        }
        log.Write("isSelected");
        return true;
    }
}
