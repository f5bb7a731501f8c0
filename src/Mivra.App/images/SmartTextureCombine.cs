using System.Collections;
using Mivra.Engine;

namespace Mivra.App.Images;

/// <summary>
/// Merges the pictures of a group of image slots under this object into one packed texture once all of them have
/// arrived, points every slot at its own rectangle of it and frees the separate textures, so the group is drawn
/// from one texture. Slots waiting for a picture carry "batchImg"; the image slot sets "batchImgReady" on arrival
/// (and "batchImgFailed" when the download failed: such a slot keeps its default picture and is left out).
/// </summary>
public sealed class SmartTextureCombine : Component
{
    private readonly List<RawImage> _images = new();
    private bool _startWork;

    /// <summary>Raised after each merge.</summary>
    public event Action? Complete;

    /// <summary>A merge has been done since the last <see cref="Reset"/>.</summary>
    public bool BatchCalled { get; set; }

    /// <summary>The group's slots exist when the component starts (automatic merging is armed then).</summary>
    public bool SubObjectCreated { get; set; } = true;

    public IReadOnlyList<RawImage> images => _images;

    /// <summary>Merges done (tests and the batching benchmark).</summary>
    public int Merges { get; private set; }

    protected override void Start()
    {
        if (!SubObjectCreated) return;
        _images.Clear();
        foreach (var img in GetComponentsInChildren<RawImage>())
            if (img.gameObject.activeInHierarchy && img.gameObject.tag == ImageItemManage.WaitingTag) _images.Add(img);
        _startWork = true;
    }

    protected override void FixedUpdate()
    {
        if (!_startWork || BatchCalled) return;
        foreach (var img in _images)
            if (img.IsAlive() && img.gameObject.tag != ImageItemManage.ReadyTag && img.gameObject.tag != ImageItemManage.FailedTag) return;
        Merge(_images);
    }

    /// <summary>Waits for the first image of each of <paramref name="count"/> children from <paramref name="first"/>, then merges them.</summary>
    public Coroutine CombineSub(int first, int count) => StartCoroutine(CombineRoutine(first, count));

    /// <summary><see cref="CombineSub"/> over every child.</summary>
    public Coroutine StartWork() => CombineSub(0, transform.childCount);

    public void Reset()
    {
        foreach (var img in _images)
            if (img.IsAlive()) img.gameObject.tag = ImageItemManage.WaitingTag;
        _startWork = true;
        BatchCalled = false;
    }

    private IEnumerator CombineRoutine(int first, int count)
    {
        var group = new List<RawImage>(Math.Max(0, count));
        for (int i = Math.Max(0, first); i < transform.childCount && group.Count < count; i++)
        {
            var img = transform.GetChild(i).gameObject.GetComponentInChildren<RawImage>(includeInactive: true);
            if (img != null) group.Add(img);
        }
        var wait = new WaitForEndOfFrame();
        while (true)
        {
            yield return wait;
            bool waiting = false;
            foreach (var img in group)
                if (img.IsAlive() && img.gameObject.tag == ImageItemManage.WaitingTag) { waiting = true; break; }
            if (!waiting) break;
        }
        Merge(group);
    }

    /// <summary>Packs the arrived pictures of <paramref name="group"/> into one texture shared by their slots.</summary>
    public void Merge(IReadOnlyList<RawImage> group)
    {
        BatchCalled = true;
        var members = new List<RawImage>(group.Count);
        var textures = new List<Texture?>(group.Count);
        foreach (var img in group)
        {
            if (!img.IsAlive() || img.gameObject.tag != ImageItemManage.ReadyTag) continue;
            var slot = img.GetComponent<ImageItemManage>();
            // Only a slot's own picture is packed: the shared default and an earlier atlas stay as they are.
            var own = slot != null ? slot.OwnTexture : img.texture;
            if (own is not { IsDisposed: false }) continue;
            members.Add(img);
            textures.Add(own);
        }
        if (members.Count > 0)
        {
            var (packed, rects) = TexturePacker.Pack(textures);
            var atlas = new SharedAtlas(packed);
            for (int i = 0; i < members.Count; i++)
            {
                var img = members[i];
                var slot = img.GetComponent<ImageItemManage>();
                if (slot != null) slot.UseAtlas(atlas, rects[i]);
                else
                {
                    atlas.AddUser(); // a plain image keeps its share for as long as it lives
                    textures[i]!.Dispose();
                    img.texture = packed;
                    img.uvRect = rects[i];
                }
            }
            atlas.DisposeIfUnused();
            Merges++;
        }
        Complete?.Invoke();
    }
}
