using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Screen 5's data: the playing team, five word slots, and the circle that shows the counter and then goes on.</summary>
internal static class GameScreen
{
    private const int Slots = 5;
    private const float TeamY = 455;
    private const float SlotX = -330;
    private const float FirstSlotY = 300;
    private const float SlotSpacing = 150;
    private const float SlotWidth = 960;
    private const float SlotHeight = 124;
    private const float CircleX = 560;
    private const float CircleY = 40;
    private const float CircleSize = 440;
    private const float CounterSize = 200;
    private const float HintY = -300;

    public static readonly Sound Warning = new("warning");

    public static readonly Screen Screen = new("Game", Build);

    private static void Build(ScreenBuilder screen)
    {
        var root = Ui.Root(screen, "Game");
        root.Add(new SoundSource(Warning));
        var team = Ui.Text(root, "TeamName", 0, TeamY, 1600, 110, "", Theme.HeadingSize, Theme.Highlight);

        var slots = new List<GameItem>();
        for (var i = 0; i < Slots; i++)
        {
            slots.Add(Slot(root, i));
        }

        var circle = Ui.Panel(root, "Circle", CircleX, CircleY, CircleSize, CircleSize, Theme.Card);
        circle.Get<Image>().Roundness = 1;
        circle.Add(new Animator(new Look(Theme.Card))
            .State(GameScene.NextState, new AnimationState(new Look(Theme.Accent), 0.3f, Pulse: true)));
        circle.Add(new Button());
        var counter = Ui.Text(circle, "TimeLeft", 0, 0, CircleSize, CircleSize, "", CounterSize);
        Ui.Text(root, "Hint", CircleX, HintY, 700, 120, "Tap a word when it is guessed.\nTap the circle when time is up.", Theme.BodySize * 0.7f, Theme.SoftText);

        root.Add(new GameScene { gameItems = slots, timeLeftText = counter, currentTeamNameText = team, circle = circle });
    }

    private static GameItem Slot(SceneObject root, int index)
    {
        var background = Ui.ToggleCard(root, $"Slot{index + 1}", SlotX, FirstSlotY - (index * SlotSpacing), SlotWidth, SlotHeight);
        var slot = background.Obj;
        var word = slot.Add(new Label { Text = "...", FontSize = Theme.ButtonTextSize });
        slot.Add(new AllButton { background = background });
        return slot.Add(new GameItem { wordText = word, isToggeling = false });
    }
}
