using Mivra.Engine;

namespace Mivra.App.Views;

public enum ObjectsPoolContentTypeEnum
{
    RoomItemUI = 0,
    RoomItemUILocal = 1,
}

/// <summary>
/// A pool of room cards, one per content type (published in <see cref="Instance"/>): <see cref="InitialCount"/>
/// cards are made when it starts; <see cref="Take"/> hands a free card (or a new one) to a list, <see cref="Add"/>
/// takes it back hidden. A pool never shrinks.
/// </summary>
public class ObjectsPool : Component
{
    public const int QueueCapacity = 200;

    public static readonly Dictionary<ObjectsPoolContentTypeEnum, ObjectsPool> Instance = new();

    public ObjectsPoolContentTypeEnum PoolContentType { get; set; }
    public int InitialCount { get; set; } = 100;
    public Template? ItemTemplate { get; set; }
    public Queue<GameObject> Pool { get; } = new(QueueCapacity);

    /// <summary>Cards this pool has made.</summary>
    public int Created { get; private set; }

    protected override void Awake() => Instance[PoolContentType] = this;

    protected override void OnDestroy()
    {
        if (Instance.TryGetValue(PoolContentType, out var p) && p == this) Instance.Remove(PoolContentType);
    }

    protected override void Start()
    {
        for (int i = 0; i < InitialCount && ItemTemplate != null; i++)
        {
            var card = Make(transform);
            CardVisibility.Set(card, 0);
            Pool.Enqueue(card);
        }
    }

    /// <summary>A free card placed under <paramref name="parent"/> (its local layout kept), or a new one.</summary>
    public virtual GameObject Take(RectTransform parent)
    {
        while (Pool.Count > 0)
        {
            var card = Pool.Dequeue();
            if (!card.IsAlive()) continue;
            card.transform.SetParent(parent, worldPositionStays: false);
            return card;
        }
        return Make(parent);
    }

    /// <summary>Takes <paramref name="card"/> back: queued, under the pool object, hidden.</summary>
    public virtual void Add(GameObject card)
    {
        if (!card.IsAlive()) return;
        card.transform.SetParent(transform, worldPositionStays: false);
        CardVisibility.Set(card, 0);
        Pool.Enqueue(card);
    }

    protected GameObject Make(RectTransform parent)
    {
        if (ItemTemplate == null) throw new InvalidOperationException($"the pool '{name}' has no card template");
        Created++;
        return ItemTemplate.Instantiate(parent);
    }
}

/// <summary>
/// A pool whose cards are the pool object's own children, handed out in order and left where they are; past them
/// new cards are made under the asking parent. A card given back is deactivated.
/// </summary>
public sealed class UIObjectsPool : ObjectsPool
{
    /// <summary>How many of the pool object's own children are handed out.</summary>
    public int p { get; private set; }

    public override GameObject Take(RectTransform parent)
    {
        GameObject card;
        if (p < transform.childCount) card = transform.GetChild(p).gameObject;
        else card = Make(parent);
        card.SetActive(true);
        p++;
        return card;
    }

    public override void Add(GameObject card)
    {
        if (card.IsAlive()) card.SetActive(false);
        p = Math.Max(0, p - 1);
    }
}

/// <summary>A card's or page's opacity group: hidden ones neither draw nor catch the pointer.</summary>
public static class CardVisibility
{
    public static CanvasGroup Group(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();

    public static void Set(GameObject go, float alpha)
    {
        var g = Group(go);
        g.alpha = alpha;
        g.blocksRaycasts = alpha > 0;
    }

    public static float Get(GameObject go) => go.GetComponent<CanvasGroup>()?.alpha ?? 1f;
}
