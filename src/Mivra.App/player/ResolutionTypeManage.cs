using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// Keeps the three sizing radio buttons (children 0, 1, 2 of this toggle group: default, stretch, adapt) in step
/// with the stored "ResolutionTypeKey": when created the stored one is switched on (which sizes the picture);
/// when shown again it is only marked, without running the handlers. A value outside 0..2 marks none.
/// </summary>
public sealed class ResolutionTypeManage : Component
{
    public bool isInital { get; private set; }

    private ToggleGroup? Group => GetComponent<ToggleGroup>();

    private Toggle? Button(int index) =>
        index >= 0 && index < transform.childCount ? transform.GetChild(index)!.gameObject.GetComponent<Toggle>() : null;

    protected override void Awake()
    {
        int stored = PlayerPrefs.GetInt(MivraPlayer.ResolutionTypeKey, 0);
        if (stored is >= 0 and <= 2 && Button(stored) is { } toggle) toggle.isOn = true;
        isInital = true;
    }

    protected override void OnEnable()
    {
        if (!isInital) return;
        int stored = PlayerPrefs.GetInt(MivraPlayer.ResolutionTypeKey, 0);
        if (stored is >= 0 and <= 2 && Button(stored) is { } toggle)
        {
            toggle.SetIsOnWithoutNotify(true);
            Group?.NotifyToggleOn(toggle, sendCallback: false);
        }
    }
}
