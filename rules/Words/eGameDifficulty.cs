namespace Quibbix.Rules;

/// <summary>The difficulty of a word, and the mix of difficulties a turn draws.</summary>
public enum eGameDifficulty
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}
