using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The home page's slide strip: slide i's picture goes on child i (a <see cref="RollImage"/>) at
/// (i × <see cref="RollImgWidth"/>, 0). A picture that fails leaves its child as it was; slides beyond the
/// children are ignored. <see cref="IReloadable.ReloadCompleted"/> is set once the downloads are asked for, and also
/// when the strip has nothing to ask for (a failed fetch, whose notice then shows, or an answer with an error), so the
/// home page's indicator and pull trigger never wait on it.
/// </summary>
public sealed class RollImages : IReloadable, IFeedFailureReporter
{
    public const string FailedText = "轮播图加载失败，点击重试";

    public float RollImgWidth { get; set; } = 540;
    public float RollImgHeight { get; set; } = 210;

    public event Action<string>? Failed;

    protected override void Start() => BatchGetImages();

    public override void Reload()
    {
        ReloadCompleted = false;
        BatchGetImages();
    }

    public void BatchGetImages()
    {
        var main = mainThread;
        string url;
        try { url = HomeFeedUrls.Slides(); }
        catch (ArgumentException e)
        {
            Log.Warning($"the slides were not asked for: {e.Message}");
            Fail(main);
            return;
        }
        HttpHelper.CacheGet(url, HomeFeedUrls.Lifetime, body =>
        {
            if (!RoomListRequests.TryParse<SlideRet>(body, r => r.data != null, out var ret, out var problem))
            {
                Log.Warning($"the slides' answer was not used: {problem}");
                Fail(main);
                return;
            }
            // An answer with an error changes nothing, but the strip is done.
            main.Post(ret.error != 0 ? Complete : () => Download(ret));
        }, failed: _ => Fail(main));
    }

    private void Complete()
    {
        if (this.IsAlive()) ReloadCompleted = true;
    }

    /// <summary>The strip could not be loaded: its notice shows and the reload is complete.</summary>
    private void Fail(MainThreadRelay main)
    {
        FeedFailure.Tell(main, Failed, FailedText);
        main.Post(Complete);
    }

    private void Download(SlideRet ret)
    {
        if (!this.IsAlive()) return;
        var slides = ret.data ?? [];
        for (int i = 0; i < slides.Count; i++)
        {
            int index = i;
            var slide = slides[i];
            void Show(bool ok, Texture? texture)
            {
                if (!ok || texture == null) return;
                if (!this.IsAlive() || index >= transform.childCount) { texture.Dispose(); return; }
                Place(transform.GetChild(index), slide, index, texture);
            }
            if (ImageDownLoad.Instance is { } images) images.GetTextureParallel(slide.pic_url, Show);
            else ImageDownLoad.Fetch(slide.pic_url, Show);
        }
        ReloadCompleted = true;
    }

    private void Place(RectTransform child, SlideRet.Slide slide, int index, Texture texture)
    {
        var roll = child.gameObject.GetComponent<RollImage>();
        if (roll != null)
        {
            roll.RoomId = slide.id;
            roll.RoomName = slide.room?.room_name ?? "";
        }
        child.anchoredPosition = new Vector2(index * RollImgWidth, 0);
        var raw = child.gameObject.GetComponent<RawImage>();
        if (raw == null) { texture.Dispose(); return; }
        var old = raw.texture;
        raw.texture = texture;
        raw.uvRect = new Rect(0, 0, 1, 1);
        raw.color = Color.white;
        if (old != null && !ReferenceEquals(old, texture)) old.Dispose();
        child.gameObject.tag = ImageItemManage.ReadyTag;
    }
}
