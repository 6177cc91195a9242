using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Screen 3's data: the first team button, the template of the others, and the go-on control.</summary>
internal static class GroupsScreen
{
    private const int MaxTeams = 6;
    private const int MaxNameLength = 16;
    private const float ColumnX = -330;
    private const float FirstY = 410;
    private const float ButtonWidth = 640;
    private const float ButtonHeight = 140;
    private const float NameWidth = ButtonWidth - 120;
    private const float PlusX = -270;
    private const float RemoveSize = 90;
    private const float RemoveX = (ButtonWidth / 2) + 30 + (RemoveSize / 2);
    private const float SideX = 520;
    private const float HeadingY = 260;
    private const float HintY = 120;
    private const float NameHintWidth = 780;
    private const float NameHintHeight = 110;
    private const float NameHintX = RemoveX + (RemoveSize / 2) + 20 + (NameHintWidth / 2);
    private const float StartY = -300;
    private const float SameTeamsY = -120;
    private const float SameTeamsHeight = 110;
    private const float StartWidth = 520;
    private const float StartHeight = 140;

    public static readonly Screen Screen = new("Groups", Build);

    private static void Build(ScreenBuilder screen)
    {
        var root = Ui.Root(screen, "Groups");
        Ui.Text(root, "Heading", SideX, HeadingY, 760, 110, "Who is playing?", Theme.HeadingSize);
        Ui.Text(root, "Hint", SideX, HintY, 760, 160, "Click + to add a team, up to six,\nand × (or press Delete) to take one away.\nClick a team's name (or press F2) to rename it.", Theme.BodySize * 0.8f, Theme.SoftText);
        // One hint for every team, moved beside the field it speaks of; drawn over the side column's texts.
        var nameHint = Ui.Text(root, "NameHint", SideX, 0, NameHintWidth, NameHintHeight, "", Theme.BodySize * 0.7f, Theme.Highlight);
        nameHint.Obj.Add(new Image { Tint = Theme.Card, Outline = 3, OutlineColor = Theme.Highlight });
        nameHint.Wrap = true;
        nameHint.Obj.Hide();

        var template = screen.Template("GroupButton", null, button => TeamButton(button, nameHint));
        template.Hide();
        var first = screen.Template("GroupButton", root, button => TeamButton(button, nameHint));
        first.Position = new Vector3(ColumnX, FirstY, 0);

        // After every team, the copies added later included.
        var startButton = new Button { DimmedLook = Theme.Dimmed, TabOrder = 1 };
        var scene = root.Add(new GroupsScene
        {
            groupButtonTemplate = template.Get<GroupButton>(),
            groups = [first.Get<GroupButton>()],
            startButton = startButton,
        });
        var start = root.Child("StartButton", new Vector3(SideX, StartY, 0), new Vector2(StartWidth, StartHeight));
        start.Add(new Image { Tint = Theme.Accent });
        start.Add(new Label { Text = "Start", FontSize = Theme.ButtonTextSize, Color = Theme.DarkText });
        start.Add(startButton).Bind(scene.Progress);
        var same = Ui.Button(root, "SameTeamsButton", SideX, SameTeamsY, StartWidth, SameTeamsHeight, "Same teams", Theme.CardOn, scene.SameTeams);
        same.Obj.Get<Label>().FontSize = Theme.BodySize;
        scene.sameTeamsButton = same.Obj;
        Ui.BackButton(screen, scene.Back);
    }

    private static void TeamButton(SceneObject button, Label nameHint)
    {
        button.Size = new Vector2(ButtonWidth, ButtonHeight);
        var image = button.Add(new Image { Tint = Theme.Card, Outline = 4, OutlineColor = Theme.SoftText, Dashed = true });
        button.Add(new Animator(new Look(Theme.Card))
            .State(GroupButton.OpenState, new AnimationState(Theme.Chosen, 0.25f)));
        // Narrower than the button on both sides, so a long name shrinks clear of the check mark and stays centred.
        var name = button.Child("Name", default, new Vector2(NameWidth, ButtonHeight))
            .Add(new Label { Text = "", FontSize = Theme.ButtonTextSize });
        var plus = button.Child("Plus", new Vector3(PlusX, 0, 0), new Vector2(80, ButtonHeight))
            .Add(new Label { Text = "+", FontSize = Theme.HeadingSize, Color = Theme.SoftText });
        var entry = button.Add(new TextEntry
        {
            Target = name,
            Hint = nameHint,
            MaxLength = MaxNameLength,
            Enabled = false,
            CanShow = character => button.Runtime.Services.Glyphs.Has(character),
            HintOffset = new Vector2(NameHintX, 0),
            Check = text => Refusal(button, text),
            EmptyRefusal = "A name needs at least one letter.",
        });
        // Beside the team rather than on it, so it never meets the name or the check mark; it keeps its
        // own colours whatever the team's look.
        var remove = Ui.Panel(button, "RemoveButton", RemoveX, 0, RemoveSize, RemoveSize, Theme.Card);
        remove.Get<Image>().Roundness = 1;
        remove.Get<Image>().Outline = 3;
        remove.Get<Image>().OutlineColor = Theme.SoftText;
        remove.Add(new Animator(new Look(Theme.Card, 1f, Theme.Text)));
        remove.Add(new Label { Text = "×", FontSize = Theme.HeadingSize });
        // Not a stop for Tab: the keys take a team away by Delete on the team itself.
        var removeButton = remove.Add(new Button { Shortcut = Key.Delete, TakesFocus = false });
        remove.Hide();
        var look = button.Add(new TeamLook { image = image, plus = plus.Obj, remove = remove, entry = entry });
        // Bound, so it runs before the opening handlers and still sees the button as it was.
        button.Add(new Button()).Bind(look.Clicked);
        var group = button.Add(new GroupButton { groupName = name });
        removeButton.Bind(group.Remove);
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot be this team's: the font cannot show it, or another team has it or
    /// a team still to come will, letters told apart by case or not, since the players could not tell either.
    /// </summary>
    private static string? Refusal(SceneObject button, string name)
    {
        if (FontGlyphs.Undrawable(button.Runtime.Services.Glyphs, name) is { } letter)
        {
            return $"The name holds {FontGlyphs.Describe(letter)}.";
        }
        if (button.Parent?.Find<GroupsScene>() is not { } scene)
        {
            return null;
        }
        if (scene.groups.Exists(g => g.Obj != button && SameName(g.groupName.Text, name)))
        {
            return "Another team already has that name.";
        }
        for (var k = scene.groups.Count + 1; k <= MaxTeams; k++)
        {
            if (SameName(name, DefaultTeamName.Of(k)))
            {
                return "That name is kept for a team still to come.";
            }
        }
        return null;
    }

    private static bool SameName(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
