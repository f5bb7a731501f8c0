using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// A feed's notice over its section: shown with the feed's failure text, a tap hides it and asks the feed again.
/// Hidden again when the feed's data are in.
/// </summary>
public sealed class FeedNotice : Component, IPointerClickHandler
{
    public IReloadable? Feed { get; set; }
    public Text? Label { get; set; }

    /// <summary>Listens to <paramref name="feed"/>'s failures; the notice starts hidden.</summary>
    public void Watch(IReloadable feed)
    {
        Feed = feed;
        if (feed is IFeedFailureReporter reporter) reporter.Failed += Show;
        gameObject.SetActive(false);
    }

    public void Show(string text)
    {
        if (!this.IsAlive()) return;
        if (Label != null) Label.text = text;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
    }

    public void OnPointerClick(PointerEventData eventData) => Retry();

    public void Retry()
    {
        gameObject.SetActive(false);
        Feed?.Reload();
    }
}
