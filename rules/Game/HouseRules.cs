using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// The players' own rules, kept in the settings store: the turn's length, the winning total, whether the
/// round is finished once a team reaches it, the sound, and what a turn does once all its words are
/// guessed. Unset, they are the game's usual rules. Each is
/// one entry of <see cref="GameSettings"/>, which says how it is stored.
/// </summary>
/// <param name="TurnSeconds">How long a turn's words are shown, in seconds.</param>
/// <param name="TargetScore">The total that wins.</param>
/// <param name="FinishRound">Whether the teams after the first to reach the target still play their turn of the round.</param>
/// <param name="Sound">Whether the game plays its sounds.</param>
/// <param name="AllGuessed">What a turn does once every word is ticked before time is up.</param>
public sealed record HouseRules(int TurnSeconds, int TargetScore, bool FinishRound, bool Sound, AllGuessed AllGuessed = AllGuessed.WaitForTheClock)
{
    public const int MinTarget = GameSettings.MinTarget;
    public const int MaxTarget = GameSettings.MaxTarget;
    public const int TargetStep = GameSettings.TargetStep;

    public static readonly HouseRules Default = new(
        GameSettings.TurnSeconds.Default, GameSettings.TargetScore.Default, GameSettings.FinishRound.Default, GameSettings.Sound.Default);

    /// <summary>The turn lengths on offer, shortest first.</summary>
    public static IReadOnlyList<int> TurnLengths => GameSettings.TurnLengths;

    /// <summary>
    /// The rules in <paramref name="settings"/>. A value that is not one of a key's own is written to
    /// <paramref name="log"/> and the usual rule holds for that key.
    /// </summary>
    public static HouseRules Read(ISettingsStore settings, ILog log) => new(
        GameSettings.TurnSeconds.Read(settings, log),
        GameSettings.TargetScore.Read(settings, log),
        GameSettings.FinishRound.Read(settings, log),
        GameSettings.Sound.Read(settings, log),
        GameSettings.AllGuessed.Read(settings, log));

    public static bool IsTarget(int score) => GameSettings.IsTarget(score);
}
