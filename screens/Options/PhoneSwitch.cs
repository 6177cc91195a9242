using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// The options screen's "Phones" switch: on, phones on the local network can join and the describer reads
/// the words on one; the choice is kept for the next run.
/// </summary>
public sealed class PhoneSwitch : Part, IOnStart
{
    public required IPhones phones;
    public required Image card;
    public required Label text;

    public void OnStart() => Show(animate: phones.IsOn);

    public void Toggle()
    {
        var settings = Runtime.Services.Settings;
        if (phones.IsOn)
        {
            phones.SwitchOff();
            GameSettings.Phones.Write(settings, false);
        }
        else if (phones.SwitchOn() is { } problem)
        {
            Log("phones: " + problem);
        }
        else
        {
            GameSettings.Phones.Write(settings, true);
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
