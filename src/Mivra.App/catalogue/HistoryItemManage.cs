using Mivra.App.Player;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>One saved search text; tapping it looks the room up again.</summary>
public sealed class HistoryItemManage : Component
{
    private string _searchStr = "";

    /// <summary>The label that shows the text; set by the scene's item template.</summary>
    public Text? Label { get; set; }

    public string SearchStr
    {
        get => _searchStr;
        set
        {
            _searchStr = value ?? "";
            if (Label != null) Label.text = _searchStr;
        }
    }

    /// <summary>Puts the text into the lookup panel's input, starts the lookup, hides the history.</summary>
    public void OnClick()
    {
        var panel = RoomInfoManage.Instance;
        if (panel.IsAlive())
        {
            panel!.SetInputText(_searchStr);
            panel.InitialRoomInfo(_searchStr);
        }
        HistorySearchManage.Instance?.Hide();
    }
}
