using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Screen 4's data: six score board lines, the next team, the go-on control and the hidden winner panel.</summary>
internal static class MiddleScreen
{
    private const int Lines = 6;
    private const float BoardX = -430;
    private const float BoardTop = 330;
    private const float LineSpacing = 120;
    private const float LineWidth = 760;
    private const float LineHeight = 100;
    private const float NameInset = 40;
    private const float ScoreWidth = 160;
    private const float SideX = 520;
    private const float GoalY = 440;
    private const float NextTeamY = 300;
    private const float SecondaryY = 200;
    private const float ExplainY = 20;
    private const float GoY = -300;
    private const float GoWidth = 520;
    private const float GoHeight = 140;
    private const float ModalWidth = 1100;
    private const float ModalHeight = 620;

    public static readonly Screen Screen = new("Middle", Build);

    private static void Build(ScreenBuilder screen)
    {
        var root = Ui.Root(screen, "Middle");

        var lines = new List<GroupScoreboardLine>();
        for (var i = 0; i < Lines; i++)
        {
            var line = Ui.Panel(root, $"Line{i + 1}", BoardX, BoardTop - (i * LineSpacing), LineWidth, LineHeight, Theme.Card);
            var name = Ui.Text(line, "Name", -ScoreWidth / 2, 0, LineWidth - ScoreWidth - NameInset, LineHeight, "", Theme.BodySize);
            name.Align = TextAlign.Left;
            var score = Ui.Text(line, "Score", (LineWidth - ScoreWidth) / 2, 0, ScoreWidth, LineHeight, "0", Theme.BodySize, Theme.Highlight);
            lines.Add(line.Add(new GroupScoreboardLine { groupName = name, groupScore = score }));
        }

        Ui.Text(root, "Goal", BoardX, GoalY, LineWidth, 80, "First to 30", Theme.BodySize, Theme.SoftText);
        // The name comes first and the line under it completes it: "Team 2 plays next", "Team 1 Have won!".
        var secondary = Ui.Text(root, "SecondaryText", SideX, SecondaryY, 760, 80, "plays next", Theme.BodySize, Theme.SoftText);
        var next = Ui.Text(root, "NextTeamName", SideX, NextTeamY, 760, 120, "", Theme.HeadingSize, Theme.Highlight);
        var explain = Ui.Text(root, "ExplainText", SideX, ExplainY, 760, 160, "Pass the computer to this team's describer.", Theme.BodySize * 0.8f, Theme.SoftText);

        var go = Ui.Button(root, "GoButton", SideX, GoY, GoWidth, GoHeight, "Play", Theme.Accent);
        var gameButton = go.Obj.Add(new GameItem { wordText = go.Obj.Get<Label>() });

        var modal = Modal.Layer(root, "TrophyModal");
        var card = Modal.Card(modal, "TrophyCard", ModalWidth, ModalHeight);
        Ui.Text(card, "Heading", 0, 170, ModalWidth, 100, "We have a winner!", Theme.HeadingSize);
        var winner = Ui.Text(card, "WinningTeamName", 0, 30, ModalWidth, 140, "", Theme.TitleSize, Theme.Highlight);
        var carry = Ui.Button(card, "ContinueButton", 0, -190, 480, 130, "Continue", Theme.Accent);
        var trophy = modal.Add(new TrophyAnnounce { winningTeamName = winner, continueButton = carry });
        modal.Hide();

        var scene = root.Add(new MiddleScene
        {
            groupScoreboardLines = lines,
            nextTeamPlayingName = next,
            secondaryText = secondary,
            explainText = explain,
            gameButton = gameButton,
            trophyModal = trophy,
        });
        go.Bind(scene.StartGame);
        root.Add(new WinnerLine { lines = lines });
    }
}
