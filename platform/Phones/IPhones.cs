namespace Quibbix.Platform;

/// <summary>
/// Phones on the local network that show the game and let the describer read and tick the words there.
/// The screens see only this: what phones sent comes out of <see cref="TryRead"/> on the game's thread,
/// and what they should show goes in through <see cref="Show"/>.
/// </summary>
public interface IPhones
{
    /// <summary>Whether phones can join now.</summary>
    bool IsOn { get; }

    /// <summary>The address a phone opens, with its secret; none while off.</summary>
    string? Address { get; }

    /// <summary>The address as a scannable code; none while off.</summary>
    PhoneCode? Code { get; }

    /// <summary>Whether a message waits to be read: the window should not sleep past it.</summary>
    bool Waiting { get; }

    /// <summary>Starts serving phones; the reason when it cannot, none when it is on.</summary>
    string? SwitchOn();

    /// <summary>Closes every phone's connection and stops listening.</summary>
    void SwitchOff();

    /// <summary>The next message from a phone, in the order they came.</summary>
    bool TryRead(out PhoneMessage message);

    /// <summary>
    /// What every phone shows from now on. <paramref name="words"/> go to <see cref="PhoneView.Holder"/>
    /// alone, never to another phone; empty while nobody may see them.
    /// </summary>
    void Show(PhoneView view, IReadOnlyList<string> words);

    /// <summary>Tells phone <paramref name="phone"/> why its message changed nothing.</summary>
    void Refuse(int phone, string reason);
}
