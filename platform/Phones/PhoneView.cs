namespace Quibbix.Platform;

/// <summary>
/// What every phone shows: where the game is, the team that plays now or next, the board, and the turn's
/// clock and ticks. It never holds the words, which go to the holder alone.
/// </summary>
public sealed record PhoneView(
    PhoneStage Stage,
    string Team,
    IReadOnlyList<PhoneScore> Board,
    int Turn,
    int? Holder,
    int Seconds,
    IReadOnlyList<bool> Ticks,
    string Winner)
{
    public static PhoneView Idle { get; } = new(PhoneStage.Idle, "", [], 0, null, 0, [], "");
}
