/*
 * Plays one short game through GameService, from drawing words and naming teams to a win, then
 * cleans up and starts again. The selected categories live in SpriteService and so outlast the
 * cleaning.
 */
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Game;

/// <summary>The shared game service over the plain rule classes, as the screens use it.</summary>
public sealed class GameServiceTests
{
    [Fact]
    public void After_the_winning_turn_the_turn_still_passes_on_and_cleaning_keeps_only_the_visit_count()
    {
        using var host = new HeadlessGame([], 7);
        var sprites = host.Runtime.Spawn(new SpriteService());
        sprites.selectedCategories = [eCategory.Food];
        var game = host.Runtime.Spawn(new GameService());
        game.GetRandomWords();
        game.InitTeams(["Team 1", "Team 2", "Team 3"]);
        game.ProgressTurn();
        // The turn has passed to Team 2, so the two points below bring it to 30, enough to win.
        game.scoreBoard["Team 2"] = 28;
        // Any value but zero would do: it shows that cleaning leaves this count alone.
        game.gamesPlayed = 4;

        game.UpdateScoreBoard(2);
        game.ProgressTurn();

        Assert.Equal("Team 2", game.winner);
        Assert.Equal("Team 3", game.GetCurrentTeamTurn());

        game.CleanGame();

        Assert.Equal("", game.winner);
        Assert.Empty(game.scoreBoard);
        Assert.Null(game.teams);
        Assert.Null(game.wordsPool);
        Assert.Equal(0, game.indexCurrentTeamPlaying);
        Assert.Equal(4, game.gamesPlayed);
        Assert.Equal([eCategory.Food], sprites.selectedCategories);
        Assert.Throws<InvalidOperationException>(() => game.GetCurrentTeamTurn());

        // The same names can be registered again because cleaning emptied the score board.
        game.InitTeams(["Team 1", "Team 2"]);
        Assert.Equal("Team 1", game.GetCurrentTeamTurn());
        Assert.Equal([("Team 1", 0), ("Team 2", 0)], game.scoreBoard.Select(p => (p.Key, p.Value)));
    }
}
