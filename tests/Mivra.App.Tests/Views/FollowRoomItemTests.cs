using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

public sealed class FollowRoomItemTests : AppTest
{
    [Theory]
    [InlineData("226664", false, "22.7万")] // as the home and category cards show it
    [InlineData("9999", false, "9999")]
    [InlineData("226664", true, "")]       // an off-air room shows no audience
    public void A_follows_card_shows_the_audience_as_the_other_room_cards_do(string online, bool offAir, string shown)
    {
        var root = new GameObject("Root");
        root.AddComponent<Canvas>();
        var item = FollowRoomItem.Create(root.transform);

        item.Initial("", "7", [online, "a title", "a streamer"], offAir);

        Assert.Equal(shown, item.Online!.text);
    }
}
