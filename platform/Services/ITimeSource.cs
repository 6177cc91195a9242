namespace Quibbix.Platform;

/// <summary>Seconds since launch as the backend measures them; the runtime reads it once a frame.</summary>
public interface ITimeSource
{
    double Seconds { get; }
}
