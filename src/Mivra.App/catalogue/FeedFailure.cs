using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// How a home feed tells its page that it has nothing to show: the page's notice shows the text and offers a retry.
/// Raised on the main thread.
/// </summary>
public interface IFeedFailureReporter
{
    /// <summary>Raised with a short text for the user when the feed could not be loaded.</summary>
    event Action<string>? Failed;
}

internal static class FeedFailure
{
    /// <summary>Hands <paramref name="text"/> to <paramref name="raise"/> on the main thread while the feed's component exists.</summary>
    public static void Tell(MainThreadRelay main, Action<string>? raise, string text)
    {
        if (raise != null) main.Post(() => raise(text));
    }
}
