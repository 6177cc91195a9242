namespace Quibbix.Platform;

/// <summary>
/// Every setting the game keeps across runs, one entry each: key, default, the values it takes, how it is
/// read and written. Screens, rules and the rating prompt read and write their settings only through these.
/// A new setting is one more line here, of a kind from <see cref="SettingKinds"/>.
/// </summary>
public static class GameSettings
{
    public const int MinTarget = 10;
    public const int MaxTarget = 100;
    public const int TargetStep = 5;

    /// <summary>The turn lengths on offer, shortest first.</summary>
    public static IReadOnlyList<int> TurnLengths { get; } = [30, 45, 60, 90];

    /// <summary>The first-launch reminders have been scheduled.</summary>
    public static readonly Setting<bool> Init = SettingKinds.Flag("init");

    /// <summary>The player has chosen to review the game.</summary>
    public static readonly Setting<bool> HasRated = SettingKinds.Flag("hasRated");

    /// <summary>How long a turn's words are shown, in seconds.</summary>
    public static readonly Setting<int> TurnSeconds = SettingKinds.Number("turnSeconds", 30, TurnLengths.Contains, "30, 45, 60 or 90");

    /// <summary>The total that wins.</summary>
    public static readonly Setting<int> TargetScore = SettingKinds.Number("targetScore", 30, IsTarget, $"{MinTarget} to {MaxTarget} in steps of {TargetStep}");

    /// <summary>Whether the teams after the first to reach the target still play their turn of the round.</summary>
    public static readonly Setting<bool> FinishRound = SettingKinds.Flag("finishRound");

    /// <summary>Whether the game plays its sounds; switching it back on once stored "true", which still reads as on.</summary>
    public static readonly Setting<bool> Sound = SettingKinds.Flag("sound", usual: true, alsoReads: true);

    /// <summary>What a turn does once every word is ticked before time is up; waiting for the clock is the usual game.</summary>
    public static readonly Setting<AllGuessed> AllGuessed = SettingKinds.Choice(
        "allGuessed", Platform.AllGuessed.WaitForTheClock, [(Platform.AllGuessed.EndTheTurn, "end"), (Platform.AllGuessed.FiveMoreWords, "more")]);

    /// <summary>Whether the weekly reminders come; off, none is scheduled and the pending ones are taken away.</summary>
    public static readonly Setting<bool> Reminders = SettingKinds.Flag("reminders", usual: true);

    /// <summary>Whether phones on the local network can join, the describer reading the words on one.</summary>
    public static readonly Setting<bool> Phones = SettingKinds.Flag("phones");

    public static bool IsTarget(int score) => score is >= MinTarget and <= MaxTarget && score % TargetStep == 0;
}
