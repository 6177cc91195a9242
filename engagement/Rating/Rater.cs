using System.Reflection;
using Quibbix.Platform;

namespace Quibbix.Engagement;

/// <summary>
/// The rating prompt on the main menu: a first panel that asks, and a review path and a feedback path.
/// It never shows or hides itself as a whole; it says it is done through <see cref="onClose"/>, and the
/// menu hides it.
/// </summary>
public sealed class Rater : Part, IOnStart, IOnFrame, IFrameSchedule
{
    // How often an opening that has not answered yet is looked at.
    private const double AnswerCheckSeconds = 0.1;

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

    // The page being opened, its address, and whether it is the store's; none while nothing waits.
    private (WebOpening Opening, string Url, bool Review)? waiting;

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

    /// <summary>
    /// Opens the store page, then closes and remembers; when no browser took the page, says so and keeps
    /// asking, and remembers nothing.
    /// </summary>
    public void Review() => Await(Runtime.Services.Web.Open(reviewUrl), reviewUrl, review: true);

    public void Feedback() => Await(Runtime.Services.Web.Open(feedbackUrl), feedbackUrl, review: false);

    public void OnFrame() => Settle();

    /// <summary>While an opener has yet to answer, a look now and then; else only input wakes the prompt.</summary>
    public double NextFrameAt => waiting is null ? double.PositiveInfinity : Runtime.Time + AnswerCheckSeconds;

    private void Await(WebOpening opening, string url, bool review)
    {
        waiting = (opening, url, review);
        Settle();
    }

    private void Settle()
    {
        if (waiting is not { } open || open.Opening.Result is not { } opened)
        {
            return;
        }
        waiting = null;
        if (!opened)
        {
            ShowUnopened(open.Url);
            return;
        }
        onClose?.Invoke();
        if (open.Review)
        {
            GameSettings.HasRated.Write(Runtime.Services.Settings, true);
        }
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
