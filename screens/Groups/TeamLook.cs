using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// A team button reads as "add a team" (a plus, a dashed edge) until its first click opens it; from then
/// on a click renames the team, and its remove control shows.
/// </summary>
internal sealed class TeamLook : Part
{
    public required Image image;
    public required SceneObject plus;

    /// <summary>The control that takes the team away; there is nothing to take away until the team is opened.</summary>
    public required SceneObject remove;
    public required TextEntry entry;

    private bool opened;

    public void Clicked()
    {
        if (!opened)
        {
            opened = true;
            image.Dashed = false;
            plus.Hide();
            remove.Show();
            entry.Enabled = true;
            return;
        }
        entry.Begin();
    }
}
