using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Sound on or off for the whole game, by its control or by M, and remembered across runs.</summary>
internal sealed class SoundSwitch : Part, IOnCreate
{
    public const string OnText = "Sound on (M)";
    public const string OffText = "Sound off (M)";

    private const float Width = 340;
    private const float Height = 84;

    public required Label caption;
    public required List<SoundSource> sources;

    // At creation, before any start step of the screen can play a sound.
    public void OnCreate() => Apply();

    public void Toggle()
    {
        var settings = Runtime.Services.Settings;
        GameSettings.Sound.Write(settings, !IsOn(settings));
        Apply();
    }

    /// <summary>Only an explicit "false" turns the sound off, so a first run plays as it always has.</summary>
    public static bool IsOn(ISettingsStore settings) => GameSettings.Sound.Read(settings);

    /// <summary>A small control at (<paramref name="x"/>, <paramref name="y"/>) that mutes <paramref name="sources"/>.</summary>
    public static void Add(SceneObject parent, float x, float y, params SoundSource[] sources)
    {
        var panel = Ui.Panel(parent, "SoundSwitch", x, y, Width, Height, Theme.Card);
        var caption = panel.Add(new Label { Text = OnText, FontSize = Theme.BodySize * 0.8f, Color = Theme.SoftText });
        var button = panel.Add(new Button { Shortcut = Platform.Key.M, TakesFocus = false });
        var sound = panel.Add(new SoundSwitch { caption = caption, sources = [.. sources] });
        button.Bind(sound.Toggle);
    }

    private void Apply()
    {
        var on = IsOn(Runtime.Services.Settings);
        caption.Text = on ? OnText : OffText;
        foreach (var source in sources)
        {
            source.Muted = !on;
        }
    }
}
