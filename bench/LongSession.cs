using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Bench;

/// <summary>
/// A long evening of the real screens headless: game after game of two teams from the menu, through the
/// setup screens and the turns, to the winner and back, with the rating prompt closed each time.
/// </summary>
public sealed class LongSession : IDisposable
{
    private const double FrameSeconds = 0.1;
    private const double TurnSeconds = 38;

    private readonly HeadlessGame host;
    private int tick;

    public LongSession(int seed = 1) => host = new HeadlessGame(GameScreens.All, seed).Launch();

    public int Turns { get; private set; }

    public int Games { get; private set; }

    /// <summary>Scene objects alive now, hidden ones included.</summary>
    public int LiveObjects()
    {
        var count = 0;
        var stack = new Stack<SceneObject>(host.Runtime.Roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            count++;
            foreach (var child in obj.Children)
            {
                stack.Push(child);
            }
        }
        return count;
    }

    /// <summary>Plays on until <paramref name="turns"/> more turns are over, ending on a between-turns screen.</summary>
    public void Play(int turns)
    {
        var end = Turns + turns;
        while (Turns < end)
        {
            switch (host.Runtime.CurrentScreen)
            {
                case GameScreens.Menu:
                    if (host.IsShown("Rater"))
                    {
                        host.Click("NotNowButton");
                    }
                    Go("PlayButton");
                    break;
                case GameScreens.Categories:
                    host.Click("AllButton");
                    Go("NextButton");
                    break;
                case GameScreens.Difficulty:
                    Go("NextButton");
                    break;
                case GameScreens.Groups:
                    var groups = host.Object("Groups").Get<GroupsScene>().groups;
                    host.Runtime.Click(groups[0].Obj);
                    host.Runtime.Click(groups[1].Obj);
                    Go("StartButton");
                    break;
                case GameScreens.Middle:
                    if (GameService.Instance!.winner != "")
                    {
                        host.Click("ContinueButton");
                        Games++;
                    }
                    Go("GoButton");
                    break;
                case GameScreens.Game:
                    PlayTurn();
                    break;
            }
        }
    }

    public void Dispose() => host.Dispose();

    private void PlayTurn()
    {
        host.Run(6, FrameSeconds);
        // Two to four words a turn, changing from turn to turn, one of them ticked and unticked again.
        var ticked = 2 + (tick++ % 3);
        for (var slot = 1; slot <= ticked; slot++)
        {
            host.Click($"Slot{slot}");
        }
        host.Click("Slot5");
        host.Click("Slot5");
        host.Run(TurnSeconds - 6, FrameSeconds);
        Go("Circle");
        Turns++;
    }

    private void Go(string control)
    {
        host.Click(control);
        host.Frame(FrameSeconds);
        host.Log.Clear();
    }
}
