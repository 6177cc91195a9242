using System.Reflection;
using Quibbix.Platform;

namespace Quibbix.Engagement;

/// <summary>
/// The rating prompt on the main menu: a first panel that asks, and a review path and a feedback path.
/// It never shows or hides itself as a whole; it says it is done through <see cref="onClose"/>, and the
/// menu hides it.
/// </summary>
public sealed class Rater : Part, IOnStart
{
    /// <summary>Names of the build settings that make up the store address, kept in the assembly's metadata.</summary>
    public const string StoreAddressMetadata = "StoreAddress";

    public const string PackageIdMetadata = "PackageId";

    public delegate void OnClose();

    /// <summary>Raised when the prompt is done: after <see cref="NotNow"/>, and after a page was opened.</summary>
    public event OnClose? onClose;

    /// <summary>The review path's panel; hidden at first.</summary>
    public required SceneObject reviewer;

    /// <summary>The feedback path's panel; hidden at first.</summary>
    public required SceneObject feedbacker;

    /// <summary>The first panel, the one that asks; shown at first.</summary>
    public required SceneObject rate;

    /// <summary>Shown instead of a path's panel when its page could not be handed to a browser; hidden at first.</summary>
    public required SceneObject unopened;

    /// <summary>Shows the address that could not be opened, so the players can type it themselves.</summary>
    public required Label unopenedAddress;

    public required string feedbackUrl;

    private string reviewUrl = "";

    public void OnStart() => reviewUrl = StoreDetailsAddress();

    public void ShowReview()
    {
        reviewer.Show();
        rate.Hide();
    }

    public void ShowFeedback()
    {
        feedbacker.Show();
        rate.Hide();
    }

    public void NotNow() => onClose?.Invoke();

    /// <summary>Opens the store page, closes and remembers; when no browser could start, says so and keeps asking.</summary>
    public void Review()
    {
        if (!Runtime.Services.Web.Open(reviewUrl))
        {
            ShowUnopened(reviewUrl);
            return;
        }
        onClose?.Invoke();
        GameSettings.HasRated.Write(Runtime.Services.Settings, true);
    }

    public void Feedback()
    {
        if (!Runtime.Services.Web.Open(feedbackUrl))
        {
            ShowUnopened(feedbackUrl);
            return;
        }
        onClose?.Invoke();
    }

    private void ShowUnopened(string url)
    {
        unopenedAddress.Text = url;
        unopened.Show();
        reviewer.Hide();
        feedbacker.Hide();
    }

    /// <summary>The game's details page in the store, from the build settings compiled into this assembly.</summary>
    public static string StoreDetailsAddress()
    {
        var store = Metadata(StoreAddressMetadata).TrimEnd('/');
        var package = Metadata(PackageIdMetadata);
        return $"{store}/store/apps/details?id={Uri.EscapeDataString(package)}";
    }

    private static string Metadata(string key) =>
        typeof(Rater).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"The build left out the '{key}' setting.");
}
