using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Makes the winner's line of the score board stand out: an edge and its name in the highlight colour.</summary>
internal sealed class WinnerLine : Part, IOnStart
{
    private GameSession Session => new(Runtime);

    public required List<GroupScoreboardLine> lines;

    public void OnStart()
    {
        var winner = Session.Game.winner;
        if (string.IsNullOrEmpty(winner))
        {
            return;
        }
        foreach (var line in lines)
        {
            if (line.Obj.IsShown && line.groupName.Text == winner)
            {
                var image = line.Obj.Get<Image>();
                image.Outline = 6;
                image.OutlineColor = Theme.Highlight;
                line.groupName.Color = Theme.Highlight;
            }
        }
    }
}
