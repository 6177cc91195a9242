using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Puts "+N" beside the team that has just played, for the board after its turn.</summary>
internal sealed class TurnGain : Part, IOnStart
{
    public required List<GroupScoreboardLine> lines;
    public required List<Label> gains;

    public void OnStart()
    {
        var game = Services.Game;
        if (game.lastTurn is not var (team, points))
        {
            return;
        }
        // Shown once: the next board, or the next game's first, says nothing of this turn.
        game.lastTurn = null;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Obj.IsShown && lines[i].groupName.Text == team)
            {
                gains[i].Text = "+" + points.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
