using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// The options screen's "Phones" switch: on, phones on the local network can join and the describer reads
/// the words on one; the choice is kept for the next run.
/// </summary>
public sealed class PhoneSwitch : Part, IOnStart
{
    /// <summary>The settings key: "true" while phones are on, absent while off.</summary>
    public const string Key = "phones";

    public required IPhones phones;
    public required Image card;
    public required Label text;

    /// <summary>Whether the settings ask for phones at start.</summary>
    public static bool IsStored(ISettingsStore settings) => settings.Get(Key) == SettingsFlags.True;

    public void OnStart() => Show(animate: phones.IsOn);

    public void Toggle()
    {
        var settings = Runtime.Services.Settings;
        if (phones.IsOn)
        {
            phones.SwitchOff();
            settings.Set(Key, "");
        }
        else if (phones.SwitchOn() is { } problem)
        {
            Log("phones: " + problem);
        }
        else
        {
            settings.Set(Key, SettingsFlags.True);
        }
        Show(animate: true);
    }

    private void Show(bool animate)
    {
        text.Text = phones.IsOn ? "On" : "Off";
        if (animate)
        {
            card.Obj.Get<Animator>().Play(phones.IsOn ? AllButton.SelectState : AllButton.DeselectState);
        }
    }
}
