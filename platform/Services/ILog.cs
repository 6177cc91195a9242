namespace Quibbix.Platform;

/// <summary>The diagnostic log: one plain line per entry, never shown to the players.</summary>
public interface ILog
{
    void Write(string line);
}
