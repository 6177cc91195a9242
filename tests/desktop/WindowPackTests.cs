/*
 * Plays a turn with a word pack put in the game's private home, and checks that the cards carry
 * that pack's words. The file must be there before the game and its twin start. A bad line in it
 * has to be logged without keeping the pack off the category screen. Waits that follow a tap start
 * from that tap's mark, so older log lines can't satisfy them.
 */
using Quibbix.Screens;

namespace Quibbix.Tests.Desktop;

/// <summary>The players' own word packs in the real window.</summary>
[Trait("Category", "Window")]
public sealed class WindowPackTests
{
    [Fact]
    public void A_pack_dropped_in_the_folder_is_offered_and_its_words_are_played()
    {
        // Not disposed here, because play takes the folder over and disposes it with itself.
        var home = new WindowPlay.Folder();
        Directory.CreateDirectory(home.Packs);
        string[] words = ["Spoon", "Fork", "Frying pan", "Whisk", "Colander", "Rolling pin", "Mandoline", "Sous-vide stick"];
        File.WriteAllText(Path.Combine(home.Packs, "Kitchen.tsv"),
            "# Things in our kitchen\nSpoon\teasy\nFork\teasy\nFrying pan\teasy\nWhisk\tmedium\nColander\tmedium\nRolling pin\tmedium\nMandoline\thard\nSous-vide stick\thard\nbroken line\n");
        using var play = WindowPlay.Start("pack-turn", clockRate: 6, home: home);
        // The packs are read beside the first frames and their problems logged when they arrive.
        var problem = $"packs: {Path.Combine(home.Packs, "Kitchen.tsv")}:10: no tab between the word and its difficulty";
        // The bad line is number 10, after one heading and eight words.
        Assert.True(play.Game.WaitForLine(problem, WindowPlay.Patience), $"No '{problem}'. The game wrote:\n{play.Game.Output}");

        var mark = play.TapTo("PlayButton", GameScreens.Categories);
        var shelf = play.WaitForTexts(t => t.ContainsKey("Pack1/Name"), "the pack on the category screen", mark);
        Assert.Equal("Kitchen", shelf["Pack1/Name"]);
        play.Tap("Pack1");
        play.Shot("pack-chosen", ("Pack1", Theme.CardOn), ("CategoryAnimals", Theme.Card));
        play.TapTo("NextButton", GameScreens.Difficulty);
        play.TapTo("NextButton", GameScreens.Groups);
        play.Tap("GroupButton");
        play.TapTo("StartButton", GameScreens.Middle);

        mark = play.TapTo("GoButton", GameScreens.Game);
        play.Twin.Run(6);
        play.WaitFor(line => line == "items 5", "the turn's words", mark);
        // A slot not yet shown gives null, which is not in words, so the wait lasts until all five
        // cards are filled.
        var shown = play.WaitForTexts(t => Enumerable.Range(1, 5).All(i => words.Contains(t.GetValueOrDefault($"Game/Slot{i}"))), "five words of the pack", mark);
        Assert.Equal(5, Enumerable.Range(1, 5).Select(i => shown[$"Game/Slot{i}"]).Distinct().Count());
        play.Shot("pack-words", ("Slot1", Theme.Card));
    }
}
