/*
 * Checks when a request to close the game is granted at once and when it first raises the
 * LeaveDialog question. Before teams exist the request is approved directly; on the Middle and
 * Game screens, with teams set up, the dialog opens and takes over the keys. The tests then answer
 * with Leave, Stay or Escape and look at CloseApproved, IsAskingToClose and the focus.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Shared;

public sealed class LeaveDialogTests
{
    /// <summary>
    /// Sets up a game in progress; the test of the setup screens leaves out InitTeams.
    /// </summary>
    private static HeadlessGame Open(int screen) => ScreenHost.Open(screen, () =>
    {
        SpriteService.Instance!.selectedCategories = [eCategory.Food];
        GameService.Instance!.GetRandomWords();
        GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
    });

    [Theory]
    [InlineData(GameScreens.Menu)]
    [InlineData(GameScreens.Categories)]
    [InlineData(GameScreens.Difficulty)]
    [InlineData(GameScreens.Groups)]
    public void Before_a_game_has_started_a_close_request_closes_at_once(int screen)
    {
        using var host = ScreenHost.Open(screen, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Food];
            GameService.Instance!.GetRandomWords();
        });
        host.Press(Key.Enter);

        host.Runtime.RequestClose();

        Assert.True(host.Runtime.CloseApproved);
        Assert.Null(host.Runtime.FindObject("LeaveDialog"));
    }

    [Theory]
    [InlineData(GameScreens.Middle)]
    [InlineData(GameScreens.Game)]
    public void During_a_game_it_asks_first_and_only_the_question_takes_keys(int screen)
    {
        using var host = Open(screen);
        // Copied to a list now, because the focus controls change once the dialog opens.
        var before = host.Runtime.Focus.Controls.ToList();

        host.Runtime.RequestClose();
        // A second request while the question is open must not stack another dialog.
        host.Runtime.RequestClose();

        Assert.False(host.Runtime.CloseApproved);
        Assert.Single(host.Runtime.Roots, r => r.Name == "LeaveDialog");
        Assert.Equal("Leave this game?", host.Text("Question"));
        Assert.Equal(["StayButton", "LeaveButton"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        Assert.Equal("StayButton", host.Focused);

        // The first Tab only shows where the keys are, on Stay; the second moves to Leave.
        host.Press(Key.Tab, Key.Tab);
        host.Press(Key.Enter);
        Assert.True(host.Runtime.CloseApproved);
        // None of the game's earlier controls may take keys again after the answer.
        Assert.DoesNotContain(host.Runtime.Focus.Controls, before.Contains);
    }

    [Theory]
    [InlineData(GameScreens.Middle)]
    [InlineData(GameScreens.Game)]
    public void Escape_answers_stay(int screen)
    {
        using var host = Open(screen);
        host.Runtime.RequestClose();

        Assert.True(host.Press(Key.Escape));

        Assert.False(host.Runtime.CloseApproved);
        Assert.False(host.Runtime.IsAskingToClose);
        Assert.False(host.Press(Key.Escape)); // and without a question, Esc does nothing
        Assert.False(host.Runtime.CloseApproved);
    }

    [Fact]
    public void Stay_puts_the_game_back_as_it_was_and_the_question_can_come_again()
    {
        using var host = Open(GameScreens.Game);
        host.Run(6, 0.25);
        // Leaves two things to preserve: focus on Slot1 and one chosen category.
        host.Press(Key.Tab, Key.Space);
        var scene = host.Object("Game").Get<GameScene>();

        host.Runtime.RequestClose();
        // Space now answers Stay. The single category checked below shows that the key did not
        // also act on the slot behind the dialog.
        host.Press(Key.Space);

        Assert.False(host.Runtime.CloseApproved);
        Assert.False(host.Runtime.IsAskingToClose);
        Assert.Null(host.Runtime.FindObject("LeaveDialog"));
        Assert.Equal("Slot1", host.Focused);
        Assert.Single(scene.selectedCategories);

        host.Runtime.RequestClose();
        Assert.True(host.Runtime.IsAskingToClose);
        Assert.True(host.Click("LeaveButton"));
        Assert.True(host.Runtime.CloseApproved);
    }
}
