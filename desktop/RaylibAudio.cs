using Quibbix.Platform;
using Raylib_cs;
using Sound = Quibbix.Platform.Sound;

namespace Quibbix.Desktop;

/// <summary>
/// Sounds through the default output device, loaded on first play. Without a device, or without the
/// file, a sound is simply not heard. The device opens on <see cref="Open"/>, which the window calls once
/// its first frame is on screen: the players see the game while the sound system wakes.
/// </summary>
internal sealed class RaylibAudio(string folder, ILog log) : IAudio, IDisposable
{
    private readonly Dictionary<string, Raylib_cs.Sound?> clips = [];
    private bool opened;
    private bool ready;

    public void Open()
    {
        if (opened)
        {
            return;
        }
        opened = true;
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log.Write("audio: no sound device; the game plays silently");
        }
    }

    public void Play(Sound sound)
    {
        Open();
        if (!ready)
        {
            return;
        }
        if (!clips.TryGetValue(sound.Name, out var clip))
        {
            clip = Load(sound.Name);
            clips[sound.Name] = clip;
        }
        if (clip is { } loaded)
        {
            Raylib.PlaySound(loaded);
        }
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }
        foreach (var clip in clips.Values)
        {
            if (clip is { } loaded)
            {
                Raylib.UnloadSound(loaded);
            }
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private Raylib_cs.Sound? Load(string name)
    {
        var file = Path.Combine(folder, name + ".wav");
        if (!File.Exists(file))
        {
            return null;
        }
        var clip = Raylib.LoadSound(file);
        return Raylib.IsSoundValid(clip) ? clip : null;
    }
}
