namespace Quibbix.Platform;

/// <summary>Hands a web address to the browser or the app that handles it.</summary>
public interface IWebOpener
{
    /// <summary>
    /// Whether the address was handed to an opener that started. Nothing more comes back: a started
    /// opener may still fail to show the page.
    /// </summary>
    bool Open(string url);
}
