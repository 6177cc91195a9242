using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Screen 3's data: the first team button, the template of the others, and the go-on control.</summary>
internal static class GroupsScreen
{
    private const float ColumnX = -330;
    private const float FirstY = 410;
    private const float ButtonWidth = 640;
    private const float ButtonHeight = 140;
    private const float SideX = 520;
    private const float HeadingY = 260;
    private const float HintY = 130;
    private const float StartY = -300;
    private const float StartWidth = 520;
    private const float StartHeight = 140;

    public static readonly Screen Screen = new("Groups", Build);

    private static void Build(ScreenBuilder screen)
    {
        var root = Ui.Root(screen, "Groups");
        Ui.Text(root, "Heading", SideX, HeadingY, 760, 110, "Who is playing?", Theme.HeadingSize);
        Ui.Text(root, "Hint", SideX, HintY, 760, 80, "Tap a team to add it.", Theme.BodySize, Theme.SoftText);

        var template = screen.Template("GroupButton", null, TeamButton);
        template.Hide();
        var first = screen.Template("GroupButton", root, TeamButton);
        first.Position = new Vector3(ColumnX, FirstY, 0);

        var scene = root.Add(new GroupsScene { groupButtonTemplate = template.Get<GroupButton>(), groups = [first.Get<GroupButton>()] });
        Ui.Button(root, "StartButton", SideX, StartY, StartWidth, StartHeight, "Start", Theme.Accent, scene.Progress);
    }

    private static void TeamButton(SceneObject button)
    {
        button.Size = new Vector2(ButtonWidth, ButtonHeight);
        button.Add(new Image { Tint = Theme.Card, Outline = 4, OutlineColor = Theme.SoftText });
        button.Add(new Animator(new Look(Theme.Card))
            .State(GroupButton.OpenState, new AnimationState(new Look(Theme.CardOn), 0.25f)));
        var name = button.Add(new Label { Text = "", FontSize = Theme.ButtonTextSize });
        button.Add(new Button());
        button.Add(new GroupButton { groupName = name });
    }
}
