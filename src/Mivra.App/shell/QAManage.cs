using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>The first-run help panel: shown on the first launch only ("QAFirstTimeShow" = 1 until then).</summary>
public sealed class QAManage : Component
{
    public const string FirstTimeShowKey = "QAFirstTimeShow";

    private bool _firstShow = true;

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(FirstTimeShowKey, 1) != 1)
        {
            gameObject.SetActive(false);
            return;
        }
        PlayerPrefs.SetInt(FirstTimeShowKey, 0);
        Show();
    }

    /// <summary>Shows the panel; the first time, also every part of it.</summary>
    public void Show()
    {
        gameObject.SetActive(true);
        if (!_firstShow) return;
        _firstShow = false;
        foreach (var child in transform.Children.ToArray()) child.gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);
}
