using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// A two-state button. It does not listen to its own clicks: the screen that owns it calls
/// <see cref="ToggleSelect"/>, <see cref="Select"/> or <see cref="Deselect"/>. Every change plays the
/// matching animation state first, then sets the state, then raises the matching event, so handlers
/// already see the new state.
/// </summary>
public sealed class AllButton : Part
{
    public const string SelectState = "ClickCategory";
    public const string DeselectState = "DeclickCategory";

    public delegate void Selected(eCategory category);

    public delegate void Deselected(eCategory category);

    private bool isSelected;

    /// <summary>The background picture; its object carries the animator with both states.</summary>
    public required Image background;

    /// <summary>The value both events carry.</summary>
    public eCategory category;

    /// <summary>Raised when the button goes from selected to not selected.</summary>
    public Deselected? buttonDeselected;

    /// <summary>Raised when the button goes from not selected to selected.</summary>
    public Selected? buttonSelected;

    /// <summary>Whether the button is selected now.</summary>
    public bool IsSelected => isSelected;

    /// <summary>Flips the state; returns the state once every handler has run.</summary>
    public bool ToggleSelect()
    {
        if (isSelected)
        {
            SwitchOff();
        }
        else
        {
            SwitchOn();
        }
        return isSelected;
    }

    public void Select()
    {
        if (ToggleLook.Selects(Runtime.Services.Log, isSelected))
        {
            SwitchOn();
        }
    }

    public void Deselect()
    {
        if (ToggleLook.Deselects(Runtime.Services.Log, isSelected))
        {
            SwitchOff();
        }
    }

    private void SwitchOn()
    {
        new ToggleLook(background.Obj).Show(true);
        isSelected = true;
        buttonSelected?.Invoke(category);
    }

    private void SwitchOff()
    {
        new ToggleLook(background.Obj).Show(false);
        isSelected = false;
        buttonDeselected?.Invoke(category);
    }
}
