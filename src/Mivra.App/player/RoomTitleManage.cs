using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>The watching scene's title: the current room's name (or the recording a replay plays), set each time the scene opens.</summary>
public sealed class RoomTitleManage : Component, ILogicLifeCycle
{
    /// <summary>The label; the one on this object when unset.</summary>
    public Text? Label { get; set; }

    public void OnActive()
    {
        var label = Label ?? GetComponent<Text>();
        // A room's name comes from the platform: shown as text, never read as markup.
        // A replay names its recording instead: the room last watched is not what plays.
        if (label != null) label.text = RichText.Escape(Recording.ReplayPlayer.ReplayingTitle ?? RoomInfoManage.RoomEntity?.room_name ?? "");
    }

    public void OnDeactive() { }
}
