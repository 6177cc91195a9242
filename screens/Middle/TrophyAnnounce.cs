using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The winner panel; the between-turns screen shows it and hooks its continue button.</summary>
public sealed class TrophyAnnounce : Part
{
    public required Label winningTeamName;
    public required Button continueButton;

    public void Init(string teamName) => winningTeamName.Text = teamName;
}
