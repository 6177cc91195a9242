using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>One place on the category screen's shelf of packs: it shows whichever pack the page puts in it.</summary>
public sealed class PackSlot : Part
{
    private GameSession Session => new(Runtime);

    /// <summary>Its object carries the animator that shows whether the pack is chosen.</summary>
    public required Image background;

    public required Image picture;

    public required Label packName;

    /// <summary>The pack shown here, or none while the page has no pack for this place.</summary>
    public string? pack;

    /// <summary>Shows <paramref name="name"/> and its chosen look, or hides the place for none.</summary>
    public void Show(string? name, bool chosen)
    {
        pack = name;
        Obj.SetShown(name is not null);
        if (name is null)
        {
            return;
        }
        picture.Picture = Session.Words.packSprite;
        packName.Text = name;
        new ToggleLook(background.Obj).Show(chosen);
    }
}
