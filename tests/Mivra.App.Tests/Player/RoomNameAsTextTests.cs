using Mivra.Api.Entity;
using Mivra.App.Player;
using Mivra.Engine;

namespace Mivra.App.Tests.Player;

/// <summary>A room's name comes from the platform and is shown as the text it is, whatever markup it holds.</summary>
public sealed class RoomNameAsTextTests : AppTest
{
    [Theory]
    [InlineData("<#FF0000>红色房间")]
    [InlineData("a <size=300%>big</size> room")]
    [InlineData("plain 房间 name")]
    public void The_watching_title_shows_the_name_literally(string name)
    {
        var go = new GameObject("RoomTitle");
        var label = go.AddComponent<Text>();
        var title = go.AddComponent<RoomTitleManage>();
        RoomInfoManage.RoomEntity = new RoomEntity { room_name = name };
        try
        {
            title.OnActive();
            Assert.Equal(name, RichText.PlainText(label.text));
        }
        finally { RoomInfoManage.RoomEntity = null; }
    }
}
