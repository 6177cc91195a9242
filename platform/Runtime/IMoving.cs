namespace Quibbix.Platform;

/// <summary>A part whose look can change from one moment to the next with nothing else changing.</summary>
internal interface IMoving
{
    bool IsMoving(double now);
}
