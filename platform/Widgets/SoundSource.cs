namespace Quibbix.Platform;

/// <summary>The screen's sound: plays its clip through the platform's audio.</summary>
public sealed class SoundSource(Sound clip) : Part
{
    public Sound Clip { get; } = clip;

    /// <summary>Runs after every play, so what the sound says can also be shown.</summary>
    public Action? Played { get; set; }

    /// <summary>While set, a play is not heard, yet <see cref="Played"/> still runs.</summary>
    public bool Muted { get; set; }

    public void Play()
    {
        if (!Muted)
        {
            Runtime.Services.Audio.Play(Clip);
        }
        Played?.Invoke();
    }
}
