using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// The browsing scene's full-page screens behind the bottom navigation: one shown at a time, the others made
/// transparent and click-through (kept, not destroyed). Opening a screen remembers the one before it, so the back
/// key steps back through the screens visited until the home screen (index 0) is reached.
/// </summary>
public sealed class BrowsingScreens : Component
{
    private readonly List<GameObject> _screens = new();
    private readonly Stack<int> _history = new();

    public int CurrentIndex { get; private set; }

    public IReadOnlyList<GameObject> ScreenObjects => _screens;

    public event Action<int>? Changed;

    public void Add(GameObject screen)
    {
        _screens.Add(screen);
        if (screen.GetComponent<CanvasGroup>() == null) screen.AddComponent<CanvasGroup>();
        Apply();
    }

    /// <summary>Opens screen <paramref name="index"/> (the navigation buttons).</summary>
    public void Show(int index)
    {
        if ((uint)index >= (uint)_screens.Count || index == CurrentIndex) return;
        if (index == 0) _history.Clear();
        else _history.Push(CurrentIndex);
        CurrentIndex = index;
        Apply();
    }

    /// <summary>Steps back to the screen shown before (the home screen when the history is empty).</summary>
    public void Back()
    {
        if (CurrentIndex == 0) return;
        CurrentIndex = _history.Count > 0 ? _history.Pop() : 0;
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < _screens.Count; i++)
        {
            var group = _screens[i].GetComponent<CanvasGroup>()!;
            bool shown = i == CurrentIndex;
            group.alpha = shown ? 1 : 0;
            group.interactable = shown;
            group.blocksRaycasts = shown;
        }
        RenderChangingDetecter.RenderingChangeStatic(1f);
        Changed?.Invoke(CurrentIndex);
    }
}
