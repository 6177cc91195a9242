namespace Quibbix.Platform;

/// <summary>Plays sounds; a machine without a sound device plays nothing and never fails.</summary>
public interface IAudio
{
    void Play(Sound sound);
}
