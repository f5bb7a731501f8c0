using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The room lists a gesture hook used most recently, least recent first, and the limit on the cards loaded across
/// them: each use moves a list to the recent end and, while more than <see cref="Limit"/> cards are loaded across
/// the lists, the least recent one is emptied (one per use). The count is taken afresh each time: lists grow
/// window by window after they were first counted.
/// </summary>
public sealed class RecentRoomLists
{
    private readonly List<SmartScrollRect> _lists = new();

    public IReadOnlyList<SmartScrollRect> Lists => _lists;
    public int Total { get; private set; }
    public int Limit { get; set; } = 300;

    public void Remember(SmartScrollRect? list)
    {
        if (list == null) return;
        _lists.Remove(list);
        _lists.Add(list);
        _lists.RemoveAll(l => !l.IsAlive());
        Total = _lists.Sum(l => l.ItemCount);
        if (Total > Limit && _lists.Count > 1)
        {
            var oldest = _lists[0];
            Total -= oldest.ItemCount;
            _lists.RemoveAt(0);
            oldest.Content?.BackAllToPool();
        }
    }

    public void Forget()
    {
        _lists.Clear();
        Total = 0;
    }
}
