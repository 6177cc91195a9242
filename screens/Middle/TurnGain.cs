using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Puts "+N" beside the team that has just played, for the board after its turn.</summary>
internal sealed class TurnGain : Part, IOnStart
{
    private GameSession Session => new(Runtime);

    public required List<GroupScoreboardLine> lines;
    public required List<Label> gains;

    public void OnStart()
    {
        // Shown once: the next board, or the next game's first, says nothing of this turn.
        if (Session.TakeLastTurn() is not var (team, points))
        {
            return;
        }
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Obj.IsShown && lines[i].groupName.Text == team)
            {
                gains[i].Text = "+" + points.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
