using System.Globalization;
using System.Numerics;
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
    private const float LeadInY = 330;
    private const float ControlsY = -468;
    private const float PauseX = -700;
    private const float SoundX = 740;
    private const float KeyX = 45 - (SlotWidth / 2);
    private const float KeySize = 70;
    private const float WordGap = 10;
    private const float TakeBackX = 300;
    private const float TakeBackWidth = 380;

    /// <summary>The circle's look from the warning on: the last seconds show without sound too.</summary>
    public const string WarningState = "Warning";

    private static readonly Key[] SlotKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    public static readonly Sound Warning = new("warning");

    public static readonly Sound TimeUp = new("timeup");

    public static readonly Screen Screen = new("Game", Build);

    private static void Build(ScreenBuilder screen)
    {
        var root = Ui.Root(screen, "Game");
        var sound = root.Add(new SoundSource(Warning));
        var team = Ui.Text(root, "TeamName", 0, TeamY, 1600, 110, "", Theme.HeadingSize, Theme.Highlight);

        var slots = new List<GameItem>();
        for (var i = 0; i < Slots; i++)
        {
            slots.Add(Slot(root, i));
        }

        var circle = Ui.Panel(root, "Circle", CircleX, CircleY, CircleSize, CircleSize, Theme.Card);
        circle.Get<Image>().Roundness = 1;
        // The warning breathes through the last seconds; the time-up look eases in once and holds, so the
        // window can rest while the players decide.
        var animator = circle.Add(new Animator(new Look(Theme.Card))
            .State(WarningState, new AnimationState(new Look(Theme.Highlight, 1f, Theme.DarkText), 0.15f, Pulses: 2))
            .State(GameScene.NextState, new AnimationState(new Look(Theme.Accent, 1.05f, Theme.DarkText), 0.35f)));
        circle.Add(new Button());
        sound.Played = () => animator.Play(WarningState);
        var counter = Ui.Text(circle, "TimeLeft", 0, 0, CircleSize, CircleSize, "", CounterSize);
        var timeUp = circle.Add(new SoundSource(TimeUp));
        var hint = Ui.Text(root, "Hint", CircleX, HintY, 700, 120, GameScene.PlayHint, Theme.BodySize * 0.7f, Theme.SoftText);
        var leadIn = Ui.Text(root, "LeadIn", CircleX, LeadInY, 780, 90, "", Theme.BodySize, Theme.Highlight);

        var pause = Ui.Button(root, "PauseButton", PauseX, ControlsY, 300, 84, "Pause", Theme.Highlight);
        pause.Shortcut = Key.P;
        pause.TakesFocus = false;
        var (pauseCard, resume, leave) = PauseCard(root);
        var scene = new GameScene
        {
            gameItems = slots,
            timeLeftText = counter,
            currentTeamNameText = team,
            circle = circle,
            leadInText = leadIn,
            pauseCard = pauseCard,
            pauseButton = pause.Obj,
            timeUpSound = timeUp,
            hintText = hint,
        };
        pause.Bind(scene.Pause);
        resume.Bind(scene.Resume);
        // P resumes what P paused, as Esc does.
        resume.OtherShortcut = Key.P;
        leave.Bind(scene.LeaveGame);
        SoundSwitch.Add(root, SoundX, ControlsY, sound, timeUp);
        root.Add(scene);
        if (screen.Phones is { } phones)
        {
            var note = Ui.Text(root, "PhoneNote", CircleX, HintY, 700, 120, PhoneTurn.OnAPhone, Theme.BodySize * 0.8f, Theme.SoftText);
            var takeBack = Ui.Button(root, "TakeBackButton", TakeBackX, ControlsY, TakeBackWidth, 84, "Take back", Theme.Highlight);
            var turn = root.Add(new PhoneTurn { phones = phones, scene = scene, note = note, takeBack = takeBack, hint = hint.Obj });
            takeBack.Bind(turn.TakeBack);
        }
    }

    /// <summary>The paused turn: an opaque layer, so the words cannot be read while the clock stands still.</summary>
    private static (SceneObject Layer, Button Resume, Button Leave) PauseCard(SceneObject root)
    {
        var layer = Modal.Layer(root, "PauseLayer");
        layer.Get<Image>().Tint = Theme.Backdrop;
        // Resume comes first, so it is the control the keys start on; Esc answers it too.
        var card = Modal.Prompt(layer, "PauseCard", "Paused", null,
            [new("ResumeButton", "Resume", Theme.CardOn, null, Key.Escape), new("PauseLeaveButton", "Leave", Theme.Accent, null)], titleName: "Heading");
        layer.Hide();
        return (layer, Choice(card, "ResumeButton"), Choice(card, "PauseLeaveButton"));
    }

    private static Button Choice(SceneObject card, string name) => card.Children.Single(c => c.Name == name).Get<Button>();

    private static GameItem Slot(SceneObject root, int index)
    {
        var background = Ui.ToggleCard(root, $"Slot{index + 1}", SlotX, FirstSlotY - (index * SlotSpacing), SlotWidth, SlotHeight);
        var slot = background.Obj;
        // Each side of the word keeps clear of the key at the tile's left and of the check mark at its
        // right, by the same room, so the word stays centred.
        var (mark, radius) = Appearance.CheckMark(new Vector2(SlotWidth, SlotHeight));
        var padding = MathF.Max(KeyX + (KeySize / 2) + (SlotWidth / 2), (SlotWidth / 2) - (mark.X - radius)) + WordGap;
        var word = slot.Add(new Label { Text = "...", FontSize = Theme.ButtonTextSize, Padding = padding, Wrap = true });
        // The key that ticks the word, at the tile's left where it never meets a long word or the check mark.
        Ui.Text(slot, "Key", KeyX, 0, KeySize, KeySize, (index + 1).ToString(CultureInfo.InvariantCulture), Theme.BodySize, Theme.SoftText);
        slot.Add(new AllButton { background = background });
        var button = slot.Get<Button>();
        button.Shortcut = SlotKeys[index];
        button.FocusOnArrival = false;
        return slot.Add(new GameItem { wordText = word, isToggeling = false });
    }
}
