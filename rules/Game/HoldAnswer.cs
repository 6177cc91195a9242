namespace Quibbix.Rules;

/// <summary>What a phone is told when it asks for the words or acts on a turn.</summary>
public enum HoldAnswer
{
    Yes,
    HeldByAnother,
    NotHolding,
    OtherTurn,
}
