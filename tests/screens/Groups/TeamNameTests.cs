/*
 * Checks the renaming of teams: what a draft accepts, which names are kept or refused, what the
 * hint says and where the kept name turns up later. An edit starts with F2 or a click on an opened
 * team, lives in Focus.Editing while letters are typed, and ends with Enter, Escape or a click
 * elsewhere. Letters are filtered as they enter the draft, whereas trimming and the check for
 * taken names come when the draft is to be kept. Teams sets up the screen with the real font
 * files, since what can be typed depends on what they can draw.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Groups;

public sealed class TeamNameTests
{
    /// <summary>The team screen with <paramref name="opened"/> teams opened by keys; the focus rests on the next closed one.</summary>
    private static HeadlessGame Teams(int opened)
    {
        var host = ScreenHost.Open(GameScreens.Groups, glyphs: GameFont, beforeLoad: () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Animals];
            GameService.Instance!.GetRandomWords();
        });
        // Each Enter opens the focused team and leaves the focus on the next closed one, so
        // opening 2 gives a list of three: two opened and a closed Team 3.
        for (var i = 0; i < opened; i++)
        {
            host.Press(Key.Enter);
        }
        return host;
    }

    /// <summary>What the window's font draws, as the window knows it.</summary>
    private static readonly IGlyphs GameFont = FontGlyphs.FromFiles(
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"),
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansCJK-Bold-subset.otf"));

    private static List<GroupButton> Groups(HeadlessGame host) => host.Object("Groups").Get<GroupsScene>().groups;

    /// <summary>
    /// Teams are counted from 1 here, as in their default names, while the list starts at 0. Enter
    /// tries to keep the typed name; passing Key.Escape as the end drops it.
    /// </summary>
    private static void Rename(HeadlessGame host, int team, string typed, Key end = Key.Enter)
    {
        host.Runtime.Focus.Set(Groups(host)[team - 1].Obj.Get<Button>());
        host.Press(Key.F2);
        // Twenty is more than the sixteen letters a name can hold, so the draft is empty whatever
        // was there before.
        for (var i = 0; i < 20; i++)
        {
            host.Press(Key.Backspace);
        }
        host.Type(typed);
        host.Press(end);
    }

    /// <summary>
    /// Limits traced: "Sixteen letters!" is 7 + 1 + 8 = 16 and is kept whole, while "Seventeen
    /// letters" is 17 and loses its last letter. Control characters such as the tab are dropped,
    /// and inner spaces stay.
    /// </summary>
    [Theory]
    [InlineData("Red", "Red")]
    [InlineData("  The Owls  ", "The Owls")]
    [InlineData("Sixteen letters!", "Sixteen letters!")]
    [InlineData("Seventeen letters", "Seventeen letter")] // the seventeenth is not taken
    [InlineData("Tab\there", "Tabhere")]
    [InlineData("Ünïcödé Ωμέγα", "Ünïcödé Ωμέγα")]
    [InlineData("Жар-птица", "Жар-птица")]
    [InlineData("東京タワー", "東京タワー")]
    [InlineData("서울 호랑이", "서울 호랑이")]
    [InlineData("TEAM 1", "TEAM 1")] // its own name in other letters
    public void A_typed_name_is_kept_trimmed_printable_and_at_most_sixteen_long(string typed, string kept)
    {
        using var host = Teams(2);

        Rename(host, 1, typed);

        Assert.Equal(kept, Groups(host)[0].groupName.Text);
        Assert.Null(host.Runtime.Focus.Editing);
    }

    [Theory]
    [InlineData("Team 2")] // the other opened team
    [InlineData("Team 3")] // the closed one, which would be handed on once opened
    [InlineData("Team 6")] // a team still to come
    [InlineData("team 2")] // names differ by more than case
    [InlineData("TEAM 3")]
    [InlineData("tEAM 6")]
    [InlineData("\u0C95\u0CA8\u0CCD\u0CA8\u0CA1")] // letters the fonts cannot draw leave nothing to keep
    [InlineData("   ")]
    public void A_name_that_is_taken_or_blank_is_refused_with_a_hint_and_the_edit_stays_open(string typed)
    {
        using var host = Teams(2);

        Rename(host, 1, typed);

        // The refused text lives only in the open draft; the team's name is untouched until a
        // draft is accepted.
        Assert.Equal("Team 1", Groups(host)[0].groupName.Text);
        Assert.True(host.IsShown("NameHint"));
        Assert.NotEqual("", host.Text("NameHint"));
        Assert.NotNull(host.Runtime.Focus.Editing);

        host.Press(Key.Escape);
        Assert.Equal("Team 1", Groups(host)[0].groupName.Text);
        Assert.False(host.IsShown("NameHint"));
    }

    /// <summary>
    /// The draft is not trimmed yet, so "Owls " keeps its last space and the owl between two spaces
    /// leaves both. The owl takes two chars in a C# string but is named as one code point.
    /// </summary>
    [Theory]
    [InlineData(2, "Owls 🦉", "Owls ", "U+1F989")]
    [InlineData(1, "\u0C95", "", "U+0C95")]
    [InlineData(3, "Zoë 🦉 Zed", "Zoë  Zed", "U+1F989")]
    public void A_letter_the_font_cannot_draw_is_refused_as_it_is_typed_beside_the_field_by_name(int team, string typed, string draft, string named)
    {
        using var host = Teams(3);
        host.Runtime.Focus.Set(Groups(host)[team - 1].Obj.Get<Button>());
        host.Press(Key.F2);

        // The old name is selected when the edit starts, so even a letter that is refused clears
        // it, as the empty draft of the second case shows. In the third case the hint outlasts the
        // letters after the owl, because they come in the same Type call.
        host.Type(typed);

        var entry = host.Runtime.Focus.Editing!;
        Assert.Equal(draft, entry.Draft);
        Assert.True(host.IsShown("NameHint"));
        Assert.Contains($"{named}, a letter", host.Text("NameHint"), StringComparison.Ordinal);
        // Beside its own team, clear of the field and of the team's remove control.
        var field = Groups(host)[team - 1].Obj;
        var hint = host.Object("NameHint");
        Assert.Equal(field.WorldPosition.Y, hint.WorldPosition.Y);
        // Positions are box centres, so half a width is taken off or added to get an edge. The 90
        // beyond the field's right edge leaves room for the remove control.
        Assert.True(hint.WorldPosition.X - (hint.Size.X / 2) > field.WorldPosition.X + (field.Size.X / 2) + 90);
        // X runs from the middle of the design space, so its right border lies at half the width.
        Assert.True(hint.WorldPosition.X + (hint.Size.X / 2) <= DesignSpace.Width / 2);

        host.Type("s");
        Assert.False(host.IsShown("NameHint")); // the next letter taken clears it
    }

    [Fact]
    public void The_hint_says_so_when_the_name_reaches_its_length_and_a_letter_more_is_not_taken()
    {
        using var host = Teams(1);
        // The focus rests on the closed Team 2, which cannot be renamed, so it has to go back
        // first.
        host.Press(Key.Tab, shift: true);
        host.Press(Key.F2);

        // This is 15 long, one short of the limit. The "!" makes 16 and brings the hint, and
        // Backspace returns to 15 and hides it.
        host.Type("Fifteen letters");
        Assert.False(host.IsShown("NameHint"));
        host.Type("!");
        Assert.True(host.IsShown("NameHint"));
        Assert.Contains("16 letters", host.Text("NameHint"), StringComparison.Ordinal);
        host.Press(Key.Backspace);
        Assert.False(host.IsShown("NameHint"));
        // The first character fills the sixteenth place and the second finds no room, so only "!"
        // is in the draft.
        host.Type("!?");
        Assert.Equal("Fifteen letters!", host.Runtime.Focus.Editing!.Draft);
        Assert.Contains("16 letters", host.Text("NameHint"), StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_refused_name_the_text_is_selected_so_typing_replaces_it()
    {
        using var host = Teams(2);
        Rename(host, 1, "Team 2");
        var entry = host.Runtime.Focus.Editing!;

        Assert.True(entry.WholeSelected);
        host.Type("Owls");
        host.Press(Key.Enter);

        // Without the selection the draft would have become "Team 2Owls".
        Assert.Equal(["Owls", "Team 2", "Team 3"], Groups(host).Select(g => g.groupName.Text));
    }

    [Fact]
    public void A_long_name_has_room_inside_its_button_clear_of_the_check_mark()
    {
        using var host = Teams(1);
        // Sixteen of a very wide letter, the longest name allowed, make the hardest case for the
        // room.
        Rename(host, 1, "WWWWWWWWWWWWWWWW");
        var button = Groups(host)[0].Obj;
        var name = Groups(host)[0].groupName.Obj;

        var (mark, radius) = Appearance.CheckMark(button.Size);
        // Both edges are measured from the button's centre, the same origin the check mark's
        // position uses, so they can be compared directly.
        var right = name.WorldPosition.X - button.WorldPosition.X + (name.Size.X / 2);
        var left = name.WorldPosition.X - button.WorldPosition.X - (name.Size.X / 2);

        Assert.True(right <= mark.X - radius, $"The name reaches {right}, the mark starts at {mark.X - radius}");
        Assert.True(left >= -button.Size.X / 2);
        Assert.True(name.Size.Y <= button.Size.Y);
        Assert.Equal(0, name.WorldPosition.X - button.WorldPosition.X); // centred, as the other captions are
    }

    [Fact]
    public void Escape_drops_the_draft_and_a_closed_team_cannot_be_renamed()
    {
        using var host = Teams(1);

        Rename(host, 1, "Lions", end: Key.Escape);
        host.Press(Key.Tab);
        host.Press(Key.F2);
        Assert.Null(host.Runtime.Focus.Editing);
        // With no edit open the letters have nowhere to go, and both names stay as they were.
        host.Type("Tigers");

        Assert.Equal(["Team 1", "Team 2"], Groups(host).Select(g => g.groupName.Text));
    }

    [Fact]
    public void A_click_on_an_opened_team_starts_the_edit_and_a_click_elsewhere_keeps_the_draft()
    {
        using var host = Teams(2);
        var first = Groups(host)[0];

        host.Runtime.Click(first.Obj);
        Assert.Same(first.Obj.Get<TextEntry>(), host.Runtime.Focus.Editing);
        host.Type(" Bears");
        // One tap does two things in order: it ends the edit, keeping the trimmed draft, and then
        // hands on the teams with the new name.
        host.Tap("StartButton");

        Assert.Equal(["Bears", "Team 2"], GameService.Instance!.teams); // typing replaces the whole name at first
    }

    [Fact]
    public void Names_reach_the_board_the_turn_and_the_winner_panel()
    {
        using var host = Teams(2);
        Rename(host, 1, "Owls");
        Rename(host, 2, "Team 1"); // free again once the first team is renamed
        host.Tap("StartButton");
        host.Frame();

        Assert.Equal(["Owls", "Team 1"], GameService.Instance!.teams);
        var lines = host.Object("Middle").Get<MiddleScene>().groupScoreboardLines;
        Assert.Equal(["Owls", "Team 1"], lines.Take(2).Select(l => l.groupName.Text));
        Assert.Equal("Owls", host.Text("NextTeamName"));

        host.Tap("GoButton");
        host.Frame();
        Assert.Equal("Owls", host.Text("TeamName"));

        // Scores are keyed by the team's name, so the renamed team is found under "Owls". At 29,
        // the single word ticked with Digit1 makes 30 and wins.
        GameService.Instance!.scoreBoard["Owls"] = 29;
        host.Run(6, 0.25);
        host.Press(Key.Digit1);
        host.Run(33, 0.25);
        host.Press(Key.Enter);
        host.Frame();
        Assert.Equal("Owls", host.Text("WinningTeamName"));
        // Fetched again because the Middle screen has been loaded anew since the earlier lines
        // were read.
        var board = host.Object("Middle").Get<MiddleScene>().groupScoreboardLines;
        Assert.Equal([Theme.Highlight, Theme.Text], board.Take(2).Select(l => l.groupName.Color));
    }
}
