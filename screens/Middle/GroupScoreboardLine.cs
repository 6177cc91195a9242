using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>One line of the score board: a team's name and total.</summary>
public sealed class GroupScoreboardLine : Part
{
    public required Label groupName;
    public required Label groupScore;

    public void SetName(string name) => groupName.Text = name;

    public void SetScore(int score) => groupScore.Text = score.ToString(CultureInfo.InvariantCulture);
}
