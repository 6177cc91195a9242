namespace Quibbix.Platform;

/// <summary>A part that a player's click reaches.</summary>
internal interface IClickable
{
    void Click();
}
