using Mivra.Api.Entity;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>One carousel picture: plays its room, full screen or in the mini picture.</summary>
public sealed class RollImage : Component
{
    public int RoomId { get; set; }
    public string RoomName { get; set; } = "";

    public void Play()
    {
        SetCurrentRoom();
        SceneObjectManage.Instance?.SwitchScene(SceneObjectManage.PlaySceneName);
    }

    public void LittlePlay()
    {
        SetCurrentRoom();
        RoomItemUI.StartMiniPlay?.Invoke();
    }

    private void SetCurrentRoom()
    {
        RoomInfoManage.RoomId = RoomId;
        RoomInfoManage.RoomEntity = new RoomEntity { room_id = RoomId, room_name = RoomName };
    }
}

/// <summary>The carousel's dots, one per page in page order: the current one red, the others white.</summary>
public sealed class RollImageIndexManage : Component
{

    public List<Graphic> Dots { get; } = new();

    public void OnMovingCompleted(int index, int offset)
    {
        if (index >= 0 && index < Dots.Count) Dots[index].color = SlideDotOther;
        int next = index + offset;
        if (next >= 0 && next < Dots.Count) Dots[next].color = SlideDotCurrent;
    }
}
