using System.Numerics;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// Screen 0's data, with the rating prompt. It also carries the two services, so they exist before any
/// start step that needs them.
/// </summary>
internal static class MenuScreen
{
    private const float TitleY = 220;
    private const float TaglineY = 90;
    private const float IconsY = -40;
    private const float IconSize = 84;
    private const float IconSpacing = 130;
    private const float PlayY = -230;
    private const float PlayWidth = 520;
    private const float PlayHeight = 150;
    private const float QuitY = -400;
    private const float QuitWidth = 320;
    private const float QuitHeight = 100;
    private const float OptionsX = 760;
    private const float OptionsY = 450;
    private const float OptionsWidth = 320;
    private const float OptionsHeight = 100;

    public static readonly Screen Screen = new("Menu", Build);

    private static void Build(ScreenBuilder screen)
    {
        screen.Object("GameService").Add(new GameService());
        screen.Object("SpriteService").Add(new SpriteService
        {
            animalsSprite = Pictures.Animals,
            placesSprite = Pictures.Places,
            natureSprite = Pictures.Nature,
            peopleSprite = Pictures.People,
            moviesSprite = Pictures.Movies,
            sportSprite = Pictures.Sport,
            foodSprite = Pictures.Food,
            musicSprite = Pictures.Music,
            historySprite = Pictures.History,
            packSprite = Pictures.Pack,
        });

        var root = Ui.Root(screen, "Menu");
        Ui.Text(root, "Title", 0, TitleY, 1400, 160, "Quibbix", Theme.TitleSize, Theme.Highlight);
        Ui.Text(root, "Tagline", 0, TaglineY, 1400, 80, "Describe five words before the clock runs out.", Theme.BodySize, Theme.SoftText);
        var icons = Pictures.InOrder;
        Rgba[] tints = [Theme.Accent, Theme.Highlight, Theme.CardOn];
        for (var i = 0; i < icons.Length; i++)
        {
            var x = (i - ((icons.Length - 1) / 2f)) * IconSpacing;
            root.Child($"Icon{i + 1}", new Vector3(x, IconsY, 0), new Vector2(IconSize, IconSize))
                .Add(new Image { Picture = icons[i], Tint = tints[i % tints.Length] });
        }
        var play = Ui.Button(root, "PlayButton", 0, PlayY, PlayWidth, PlayHeight, "Play", Theme.Accent);
        play.IsMain = true;
        var options = Ui.Button(root, "OptionsButton", OptionsX, OptionsY, OptionsWidth, OptionsHeight, "Options", Theme.Highlight);
        // A way out that needs no window frame, as in fullscreen; the last the keys reach, after Play and Options.
        var quit = Ui.Button(root, "QuitButton", 0, QuitY, QuitWidth, QuitHeight, "Quit", Theme.SoftText);

        // Declared last, so the prompt lies over everything else on the menu.
        var menu = root.Add(new MenuScene { rater = RaterPanel.Build(root) });
        play.Bind(menu.Play);
        quit.Bind(menu.Quit);
        options.Bind(menu.ShowOptions);
    }
}
