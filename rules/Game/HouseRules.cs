using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// The players' own rules, kept in the settings store: the turn's length, the winning total, whether the
/// round is finished once a team reaches it, the sound, and what a turn does once all its words are
/// guessed. Unset, they are the game's usual rules.
/// </summary>
/// <param name="TurnSeconds">How long a turn's words are shown, in seconds.</param>
/// <param name="TargetScore">The total that wins.</param>
/// <param name="FinishRound">Whether the teams after the first to reach the target still play their turn of the round.</param>
/// <param name="Sound">Whether the game plays its sounds.</param>
/// <param name="AllGuessed">What a turn does once every word is ticked before time is up.</param>
public sealed record HouseRules(int TurnSeconds, int TargetScore, bool FinishRound, bool Sound, AllGuessed AllGuessed = AllGuessed.WaitForTheClock)
{
    public const string TurnSecondsKey = "turnSeconds";
    public const string TargetScoreKey = "targetScore";
    public const string FinishRoundKey = "finishRound";
    public const string SoundKey = "sound";
    public const string AllGuessedKey = "allGuessed";

    /// <summary>The stored text of each choice; waiting for the clock is the key's absence.</summary>
    public static IReadOnlyList<(AllGuessed Choice, string Stored)> AllGuessedChoices { get; } =
        [(AllGuessed.WaitForTheClock, ""), (AllGuessed.EndTheTurn, "end"), (AllGuessed.FiveMoreWords, "more")];

    public const int MinTarget = 10;
    public const int MaxTarget = 100;
    public const int TargetStep = 5;

    public static readonly HouseRules Default = new(30, 30, false, true);

    /// <summary>The turn lengths on offer, shortest first.</summary>
    public static IReadOnlyList<int> TurnLengths { get; } = [30, 45, 60, 90];

    /// <summary>
    /// The rules in <paramref name="settings"/>. A value that is not one of a key's own is written to
    /// <paramref name="log"/> and the usual rule holds for that key.
    /// </summary>
    public static HouseRules Read(ISettingsStore settings, ILog log)
    {
        var turn = Number(settings, log, TurnSecondsKey, Default.TurnSeconds, TurnLengths.Contains, "30, 45, 60 or 90");
        var target = Number(settings, log, TargetScoreKey, Default.TargetScore, IsTarget, $"{MinTarget} to {MaxTarget} in steps of {TargetStep}");
        var finish = settings.Get(FinishRoundKey) switch
        {
            "" => false,
            SettingsFlags.True => true,
            var other => Ignored(log, FinishRoundKey, other, "\"true\" or nothing", false),
        };
        var sound = settings.Get(SoundKey) switch
        {
            // Turning the sound back on may leave "true" behind, which says the same as nothing.
            "" or SettingsFlags.True => true,
            "false" => false,
            var other => Ignored(log, SoundKey, other, "\"false\" or nothing", true),
        };
        var stored = settings.Get(AllGuessedKey);
        var allGuessed = AllGuessedChoices.FirstOrDefault(c => c.Stored == stored) is { Stored: not null } found
            ? found.Choice
            : Ignored(log, AllGuessedKey, stored, "\"end\", \"more\" or nothing", AllGuessed.WaitForTheClock);
        return new HouseRules(turn, target, finish, sound, allGuessed);
    }

    public static bool IsTarget(int score) => score is >= MinTarget and <= MaxTarget && score % TargetStep == 0;

    private static int Number(ISettingsStore settings, ILog log, string key, int usual, Func<int, bool> allowed, string range)
    {
        var text = settings.Get(key);
        if (text.Length == 0)
        {
            return usual;
        }
        // Only the number as the game writes it: no sign, spaces or leading zeros.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            && value.ToString(CultureInfo.InvariantCulture) == text && allowed(value))
        {
            return value;
        }
        return Ignored(log, key, text, range, usual);
    }

    private static T Ignored<T>(ILog log, string key, string text, string allowed, T usual)
    {
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        log.Write($"house rules: \"{key}\" holds \"{shown}\", not {allowed}; keeping {usual}");
        return usual;
    }
}
