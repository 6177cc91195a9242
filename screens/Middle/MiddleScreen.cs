using System.Numerics;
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
    private const float RematchY = -130;
    private const float GainX = (LineWidth / 2) + 75;
    private const float GainWidth = 130;
    private const float MenuX = 760;
    private const float MenuY = 470;
    private const float MenuWidth = 300;
    private const float MenuHeight = 84;
    private const float SoundX = 740;
    private const float SoundY = -468;
    // With phones on, the code takes the column's right half, as large as it fits, to be read across a
    // room from a television; the go-on control and the phones' note move to its left.
    private const float CodeX = 730;
    private const float CodeY = -50;
    private const float CodeSize = 420;
    private const float PhoneColumnX = 330;
    private const float PhoneColumnWidth = 360;
    private const float PhoneNoteY = 60;
    private const float TakeBackY = -70;
    private const float AddressY = -420;

    // The winner's card covers only the side column, clear of the board and its "+N", so every team's
    // final total stays in view beside it.
    private const float ModalLeft = 100;
    private const float ModalWidth = 740;
    private const float ModalHeight = 760;

    // Where the sparks burst round the card, relative to its centre, and in which colour.
    private static readonly (float X, float Y, Rgba Colour)[] Sparks =
    [
        (-405, 300, Theme.Highlight), (-405, -60, Theme.Accent), (-405, -330, Theme.CardOn),
        (405, 320, Theme.Accent), (405, 40, Theme.CardOn), (405, -300, Theme.Highlight),
        (-220, 415, Theme.CardOn), (200, 415, Theme.Highlight), (-170, -415, Theme.Accent), (230, -415, Theme.CardOn),
    ];

    public static readonly Sound Win = new("win");

    public static readonly Screen Screen = new("Middle", Build);

    /// <summary>The question before the menu ends a game; Stay first, so the keys start on it, and Esc gives it too.</summary>
    private static SceneObject LeaveQuestion(SceneObject root, MiddleScene scene)
    {
        var layer = Modal.Layer(root, "MenuQuestion");
        Modal.Prompt(layer, "MenuQuestionCard", "Leave this game?", "The scores so far are lost.",
            [new("MenuStayButton", "Stay", Theme.CardOn, scene.Stay, Key.Escape), new("MenuLeaveButton", "Leave", Theme.Accent, scene.LeaveGame)], titleName: "Question");
        layer.Hide();
        return layer;
    }

    private static void Build(ScreenBuilder screen)
    {
        var root = Ui.Root(screen, "Middle");

        var lines = new List<GroupScoreboardLine>();
        var gains = new List<Label>();
        for (var i = 0; i < Lines; i++)
        {
            var line = Ui.Panel(root, $"Line{i + 1}", BoardX, BoardTop - (i * LineSpacing), LineWidth, LineHeight, Theme.Card);
            var name = Ui.Text(line, "Name", -ScoreWidth / 2, 0, LineWidth - ScoreWidth - NameInset, LineHeight, "", Theme.BodySize);
            name.Align = TextAlign.Left;
            var score = Ui.Text(line, "Score", (LineWidth - ScoreWidth) / 2, 0, ScoreWidth, LineHeight, "0", Theme.ButtonTextSize, Theme.Highlight);
            lines.Add(line.Add(new GroupScoreboardLine { groupName = name, groupScore = score }));
            gains.Add(Ui.Text(line, "Gain", GainX, 0, GainWidth, LineHeight, "", Theme.BodySize, Theme.CardOn));
        }

        var goal = Ui.Text(root, "Goal", BoardX, GoalY, LineWidth, 80, "First to 30", Theme.BodySize, Theme.SoftText);
        // The name comes first and the line under it completes it: "Team 2 plays next", "Team 1 Have won!".
        var secondary = Ui.Text(root, "SecondaryText", SideX, SecondaryY, 760, 80, "plays next", Theme.BodySize, Theme.SoftText);
        var next = Ui.Text(root, "NextTeamName", SideX, NextTeamY, 760, 120, "", Theme.HeadingSize, Theme.Highlight);
        var explain = Ui.Text(root, "ExplainText", SideX, ExplainY, 760, 160, "Pass the computer to this team's describer.", Theme.BodySize * 0.8f, Theme.SoftText);

        var go = Ui.Button(root, "GoButton", SideX, GoY, GoWidth, GoHeight, "Play", Theme.Accent);
        var gameButton = go.Obj.Add(new GameItem { wordText = go.Obj.Get<Label>() });
        var rematch = Ui.Button(root, "RematchButton", SideX, RematchY, GoWidth, GoHeight - 20, "Play again", Theme.CardOn);
        rematch.Obj.Hide();

        // The layer dims the side column and, a focus scope, keeps keys and clicks to its card, so the go-on control behind it cannot be pressed.
        var modal = Modal.Layer(root, "TrophyModal");
        var modalWidth = (DesignSpace.Width / 2) - ModalLeft;
        modal.Position = new Vector3(ModalLeft + (modalWidth / 2), 0, 0);
        modal.Size = new Vector2(modalWidth, DesignSpace.Height);
        var card = Modal.Card(modal, "TrophyCard", ModalWidth, ModalHeight);
        var springs = card.Add(new Animator(new Look(Theme.Card, 0.6f))
            .State(Celebration.State, new AnimationState(new Look(Theme.Card), 0.45f, Pulses: 2)));
        Ui.Text(card, "Heading", 0, 220, ModalWidth - 60, 100, "We have a winner!", Theme.HeadingSize);
        var winner = Ui.Text(card, "WinningTeamName", 0, 50, ModalWidth - 60, 140, "", Theme.TitleSize, Theme.Highlight);
        var carry = Ui.Button(card, "ContinueButton", 0, -220, 480, 130, "Continue", Theme.Accent);
        var trophy = modal.Add(new TrophyAnnounce { winningTeamName = winner, continueButton = carry });
        List<Animator> animators = [springs];
        for (var i = 0; i < Sparks.Length; i++)
        {
            var (x, y, colour) = Sparks[i];
            var spark = Ui.Panel(modal, $"Spark{i + 1}", x, y, 44, 44, colour);
            spark.Get<Image>().Roundness = 1;
            animators.Add(spark.Add(new Animator(new Look(colour with { A = 0 }, 0.2f))
                .State(Celebration.State, new AnimationState(new Look(colour, 1f), 0.5f + (0.05f * i), Pulses: 2))));
        }
        var win = modal.Add(new SoundSource(Win));
        modal.Add(new Celebration { animators = animators });
        modal.Hide();
        SoundSwitch.Add(root, SoundX, SoundY, win);

        var scene = root.Add(new MiddleScene
        {
            goalText = goal,
            groupScoreboardLines = lines,
            nextTeamPlayingName = next,
            secondaryText = secondary,
            explainText = explain,
            gameButton = gameButton,
            trophyModal = trophy,
            rematchButton = rematch.Obj,
        });
        go.Bind(scene.StartGame);
        rematch.Bind(scene.PlayAgain);
        if (screen.Phones is { } phones)
        {
            Phones(root, phones, scene, explain.Obj);
            go.Obj.Position = new Vector3(PhoneColumnX, GoY, 0);
            go.Obj.Size = new Vector2(PhoneColumnWidth, GoHeight);
        }
        // After the go-on control, so the keys start on Play; in the corner the menu keeps its options.
        var menu = Ui.Button(root, "MenuButton", MenuX, MenuY, MenuWidth, MenuHeight, "Menu", Theme.Highlight, scene.AskToLeave);
        menu.Obj.Get<Label>().FontSize = Theme.BodySize * 0.8f;
        scene.menuButton = menu.Obj;
        scene.leaveQuestion = LeaveQuestion(root, scene);
        root.Add(new WinnerLine { lines = lines });
        root.Add(new TurnGain { lines = lines, gains = gains });
    }

    /// <summary>The code phones scan, in the side column, and the address under the board for typing it in.</summary>
    private static void Phones(SceneObject root, IPhones phones, MiddleScene scene, SceneObject explain)
    {
        var code = root.Child("PhoneCode", new Vector3(CodeX, CodeY, 0), new Vector2(CodeSize, CodeSize)).Add(new CodeGrid());
        var note = Ui.Text(root, "PhoneNote", PhoneColumnX, PhoneNoteY, PhoneColumnWidth, 120, PhoneJoin.Scan, Theme.BodySize * 0.7f, Theme.SoftText);
        var takeBack = Ui.Button(root, "TakeBackButton", PhoneColumnX, TakeBackY, PhoneColumnWidth, 84, "Take back", Theme.Highlight);
        var address = Ui.Text(root, "PhoneAddress", BoardX, AddressY, 900, 60, "", Theme.BodySize * 0.55f, Theme.SoftText);
        var join = root.Add(new PhoneJoin { phones = phones, scene = scene, code = code, address = address, note = note, takeBack = takeBack, explain = explain });
        takeBack.Bind(join.TakeBack);
    }
}
