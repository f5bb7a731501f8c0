using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Accounts;

/// <summary>
/// The accounts list: the login panel's slots on a page of their own over both scenes. It is hidden by
/// transparency, never deactivated, because the slots watch for a finished login every frame.
/// </summary>
public sealed class AccountsPanel : Component
{
    public static AccountsPanel? Instance { get; private set; }

    public CanvasGroup? Group { get; set; }

    /// <summary>Active while the panel shows, so the back key closes it.</summary>
    public GameObject? BackCloser { get; set; }

    public bool IsShown => Group != null && Group.alpha > 0;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Show() => Set(true);

    public void Hide() => Set(false);

    private void Set(bool shown)
    {
        if (Group != null)
        {
            Group.alpha = shown ? 1 : 0;
            Group.blocksRaycasts = shown;
            Group.interactable = shown;
        }
        BackCloser?.SetActive(shown);
        RenderChangingDetecter.Instance?.RenderingChange(0.5f);
    }
}
