using Mivra.App.Catalogue;
using Mivra.App.Player;
using Mivra.App.Tests.Player;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

/// <summary>
/// Follow, unfollow and the merged follows page for two accounts signed in through Chromium, one of them stale and
/// renewed through the member page on the way.
/// </summary>
public sealed class FollowsEndToEndTests(StandInPlatformFixture standIn) : AccountsAppTest(standIn)
{
    [Fact]
    public async Task Follow_and_unfollow_from_the_watching_controls_then_the_merged_list_after_a_renewal()
    {
        BuildApp();
        Parts.Panel.Show();
        await SignInAsync(Parts.Slots[0], "viewer_one", "Passw0rd!");
        await SignInAsync(Parts.Slots[1], "latin_fan", "s3cret-fan");
        var web = StandIn.Platform.WebAccounts;
        var data = StandIn.Platform.Data;
        var one = data.AccountByUserName("viewer_one")!;
        var fan = data.AccountByUserName("latin_fan")!;

        // Follow a room neither account follows, from the watching scene's control (it uses the first account).
        var room = data.Rooms.First(r => r.IsLive && !web.Follows(one.Uid).Contains(r.Id) && !web.Follows(fan.Uid).Contains(r.Id));
        RoomInfoManage.RoomId = room.Id;
        var control = Refs.ControlOverlay.GetComponentInChildren<MivraAPI>(includeInactive: true)!;
        var add = control.gameObject.Find(MivraAPI.FollowAddName)!;
        var cancel = control.gameObject.Find(MivraAPI.FollowCancelName)!;
        control.FollowAdd();
        await FramesUntil(() => cancel.activeSelf, "the follow swap");
        Assert.False(add.activeSelf);
        Assert.Contains(room.Id, web.Follows(one.Uid));
        control.FollowCancel();
        await FramesUntil(() => add.activeSelf, "the unfollow swap");
        Assert.DoesNotContain(room.Id, web.Follows(one.Uid));
        control.FollowAdd();
        await FramesUntil(() => cancel.activeSelf, "the second follow");

        // The lookup card's control (the browsing scene runs it) shows what the first account's list says of the current room.
        var card = Refs.HomePage.GetComponentInChildren<MivraAPI>(includeInactive: true)!;
        var cardAdd = card.gameObject.Find(MivraAPI.FollowAddName)!;
        var cardCancel = card.gameObject.Find(MivraAPI.FollowCancelName)!;
        card.transform.parent!.gameObject.SetActive(true); // the card shows, as after a lookup
        await FramesUntil(() => cardCancel.activeSelf && !cardAdd.activeSelf, "the state of a followed room");
        RoomInfoManage.RoomId = data.Rooms.First(r => !web.Follows(one.Uid).Contains(r.Id)).Id;
        await FramesUntil(() => cardAdd.activeSelf && !cardCancel.activeSelf, "the state of a room not followed");

        // The first account's login goes stale: its list answers the login page until the member page renews it.
        var oldAuth = Users.Infos.Infos[0].CookieDict["auth"];
        Assert.True(web.MarkSessionsStale("viewer_one") > 0);
        Parts.Panel.Hide();
        var follows = FollowsPageBuilder.Last!;
        Refs.BottomNavButtons[2].GetComponent<Button>()!.Press();
        await FramesUntil(() => follows.Manage.ReloadCompleted && follows.Manage.Shown.Count > 0, "the follows page");

        Assert.NotEqual(oldAuth, Users.Infos.Infos[0].CookieDict["auth"]);
        Assert.Equal(4, follows.Manage.RequestsSent); // two stale-time requests, then two after the renewal
        var expected = web.Follows(one.Uid).Concat(web.Follows(fan.Uid)).Distinct().ToList();
        Assert.Equal(expected.Select(id => id.ToString()).Order(), follows.Manage.Shown.Select(r => r.room_id).Order());
        Assert.Contains(follows.Manage.Shown, r => r.room_id == room.Id.ToString());
        var live = follows.Manage.OnlineRoot!.Children.Select(c => c.gameObject.GetComponent<FollowRoomItem>()!).ToList();
        var offAir = follows.Manage.OfflineRoot!.Children.Select(c => c.gameObject.GetComponent<FollowRoomItem>()!).ToList();
        Assert.Equal(expected.Count(id => data.Room(id)!.IsLive), live.Count);
        Assert.Equal(expected.Count(id => !data.Room(id)!.IsLive), offAir.Count);
        Assert.True(follows.LivePage.activeSelf);
        Assert.False(follows.OffAirPage.activeSelf);
        Assert.All(offAir, item => Assert.False(item.MiniPlay!.activeSelf));
        Assert.Equal(MyFollowManage.GridHeight(live.Count, FollowRoomItem.CellHeight, FollowsPageBuilder.Spacing), follows.Manage.OnlineRoot.sizeDelta.Y);

        // Pulling the live grid down past its top reloads the page; the trigger listens again once the rooms are in.
        var trigger = follows.LivePage.GetComponent<ScrolRectLoadTrigger>()!;
        int sent = follows.Manage.RequestsSent;
        follows.Manage.OnlineRoot.anchoredPosition = new System.Numerics.Vector2(0, -150);
        follows.LivePage.GetComponent<ScrollRect>()!.onValueChanged.Invoke(System.Numerics.Vector2.Zero);
        trigger.EndDrag();
        Assert.False(trigger.Listening);
        await FramesUntil(() => trigger.Listening, "the pull reload");
        Assert.Equal(sent + 2, follows.Manage.RequestsSent);
        Assert.Equal(expected.Count, follows.Manage.Shown.Count);
    }
}
