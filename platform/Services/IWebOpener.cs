namespace Quibbix.Platform;

/// <summary>Hands a web address to the browser or the app that handles it.</summary>
public interface IWebOpener
{
    /// <summary>
    /// Hands <paramref name="url"/> on; the opening says whether an opener took it. An opener that
    /// started and is still running after a short while counts as opened: a started opener may still
    /// fail to show the page, and nothing more comes back.
    /// </summary>
    WebOpening Open(string url);
}
