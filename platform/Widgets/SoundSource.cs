namespace Quibbix.Platform;

/// <summary>The screen's sound: plays its clip through the platform's audio.</summary>
public sealed class SoundSource(Sound clip) : Part
{
    public Sound Clip { get; } = clip;

    public void Play() => Runtime.Services.Audio.Play(Clip);
}
