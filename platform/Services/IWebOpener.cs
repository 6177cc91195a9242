namespace Quibbix.Platform;

/// <summary>Hands a web address to the browser or the app that handles it; nothing comes back.</summary>
public interface IWebOpener
{
    void Open(string url);
}
