using Quibbix.Platform;

namespace Quibbix.Headless;

/// <summary>Plays nothing and remembers what it was asked to play.</summary>
public sealed class RecordingAudio : IAudio
{
    private readonly List<Sound> played = [];

    public IReadOnlyList<Sound> Played => played;

    public void Play(Sound sound) => played.Add(sound);
}
