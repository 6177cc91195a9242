using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>A word slot of the turn screen; while toggling is on, a tap ticks or unticks its word.</summary>
public sealed class GameItem : Part, IOnStart
{
    public required Label wordText;

    /// <summary>Whether a tap ticks the slot; off in the screen's data so nothing reacts during the lead-in.</summary>
    public bool isToggeling;

    public void OnStart() => InitToggle(isToggeling);

    public void SetData(CategoryItem item) => wordText.Text = item.word;

    public void InitToggle(bool isToggeling)
    {
        this.isToggeling = isToggeling;
        var button = Obj.Get<Button>();
        if (isToggeling)
        {
            button.Hook(toggleSelect);
        }
        else
        {
            button.Unhook(toggleSelect);
        }
    }

    private void toggleSelect() => Obj.Get<AllButton>().ToggleSelect();
}
