using System.Numerics;
using Cate2 = Mivra.App.Views.RoomApi_game_DataProvider.GetCate1List_ReturnData.Cate2Item;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>One room list page: its scroll list and the loader filling it.</summary>
public sealed record RoomListPage(RectTransform Page, SmartScrollRect List, RoomsLoader Loader);

/// <summary>
/// The sub-pages of one main page, on the "SubViews" strip: sub-page 0 (made with the page) lists the whole
/// first-level category, sub-page k ≥ 1 second-level category k − 1, each made the first time it is activated.
/// </summary>
public sealed class SubRollViewManage : Component, IRollPages
{
    private float _laidOutWidth = -1;

    public RectTransform SubViews => transform;
    public List<Cate2> cateInfos { get; private set; } = new();
    public int CrtIndex { get; private set; }

    /// <summary>Builds one sub-page (an object holding a <see cref="SmartScrollRect"/> and its <see cref="RoomsLoader"/>).</summary>
    public Template? SubPageTemplate { get; set; }

    /// <summary>The page's sub header row.</summary>
    public CommonRollSubIndexer? Indexer { get; set; }

    public float W => transform.parent?.rect.width ?? 0;

    /// <summary>"Top" and one sub-page per second-level category.</summary>
    public int Count => cateInfos.Count + 1;

    public void SetData(List<Cate2> subCategories) => cateInfos = subCategories;

    /// <summary>Sub-page <paramref name="i"/> if it exists.</summary>
    public RoomListPage? SubPage(int i)
    {
        if (i < 0 || i >= transform.childCount) return null;
        var page = transform.GetChild(i);
        var list = page.gameObject.GetComponentInChildren<SmartScrollRect>(includeInactive: true);
        var loader = page.gameObject.GetComponentInChildren<RoomsLoader>(includeInactive: true);
        return list != null && loader != null ? new RoomListPage(page, list, loader) : null;
    }

    public void Active(int i)
    {
        if (i < 0) return;
        if (i <= cateInfos.Count && i >= transform.childCount)
        {
            Ensure(i - 1);
            var made = Make(i);
            if (made != null) made.List.LoadFirstWindow();
        }
        var page = SubPage(i);
        if (page != null && CardVisibility.Get(page.Page.gameObject) != 1)
        {
            CardVisibility.Set(page.Page.gameObject, 1);
            if (page.Loader.Count == 0) page.List.LoadFirstWindow();
        }
    }

    /// <summary>Makes sub-pages up to <paramref name="i"/> (hidden, nothing loaded) so each sits at its own child position.</summary>
    public void Ensure(int i)
    {
        for (int k = transform.childCount; k <= i && k <= cateInfos.Count; k++)
        {
            var made = Make(k);
            if (made != null) CardVisibility.Set(made.Page.gameObject, 0);
        }
    }

    private RoomListPage? Make(int i)
    {
        if (SubPageTemplate == null || i < 1 || i > cateInfos.Count) return null;
        var go = SubPageTemplate.Instantiate(transform);
        CardVisibility.Set(go, 1);
        go.transform.anchoredPosition = new Vector2(go.transform.GetSiblingIndex() * W, 0);
        var page = SubPage(go.transform.GetSiblingIndex());
        if (page == null) return null;
        page.Loader.CateIdType = CateIdTypeEnum.Normal;
        page.Loader.CateId = cateInfos[i - 1].cate2_id;
        return page;
    }

    public void DeActive(int i)
    {
        CrtIndex = i;
        for (int k = 0; k < transform.childCount; k++)
        {
            if (k == i) continue;
            var go = transform.GetChild(k).gameObject;
            if (CardVisibility.Get(go) == 1) CardVisibility.Set(go, 0);
        }
    }

    public void BackAllToPool()
    {
        for (int k = 0; k < transform.childCount; k++) SubPage(k)?.Loader.BackAllToPool();
    }

    protected override void LateUpdate() => _laidOutWidth = RollGeometry.Relayout(transform, _laidOutWidth, W);
}
