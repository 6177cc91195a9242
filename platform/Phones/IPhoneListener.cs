namespace Quibbix.Platform;

/// <summary>A part on a shown object that takes phones' messages, between frames like a click.</summary>
public interface IPhoneListener
{
    /// <summary>Applies <paramref name="message"/>; the reason when it changed nothing.</summary>
    string? OnPhone(PhoneMessage message);
}
