namespace Quibbix.Platform;

/// <summary>One line of the board as phones show it.</summary>
public readonly record struct PhoneScore(string Team, int Score);
