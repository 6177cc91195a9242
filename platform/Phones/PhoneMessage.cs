namespace Quibbix.Platform;

/// <summary>
/// One thing a phone asked for. A tick sets the state <see cref="On"/> of word <see cref="Slot"/> (0 to 4)
/// in turn <see cref="Turn"/>, so a tick that arrives twice, or late from an earlier turn, changes nothing.
/// </summary>
public readonly record struct PhoneMessage(int Phone, PhoneAsk Ask, int Turn = 0, int Slot = 0, bool On = false);
