using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>What the screens tell phones in common: the board as phones show it, and why a phone's ask changed nothing.</summary>
internal static class PhoneBoard
{
    public const string NoTurn = "No turn is being played.";

    public static IReadOnlyList<PhoneScore> Scores(GameService game) =>
        game.teams is { } teams ? [.. teams.Select(t => new PhoneScore(t, game.GetTeamScore(t)))] : [];

    public static string? Refusal(HoldAnswer answer) => answer switch
    {
        HoldAnswer.Yes => null,
        HoldAnswer.HeldByAnother => "Another phone holds the words.",
        HoldAnswer.NotHolding => "Take the words first.",
        _ => "That turn is over.",
    };
}
