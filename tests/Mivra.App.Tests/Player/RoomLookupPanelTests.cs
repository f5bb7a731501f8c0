using System.Numerics;
using Microsoft.AspNetCore.Http;
using Mivra.App.Catalogue;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Tests.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Tests.Player;

/// <summary>
/// The lookup panel end to end: typed into its input, looked up on the stand-in platform over loopback, shown one
/// frame later, joined into a watching scene whose title names the room.
/// </summary>
public sealed class RoomLookupPanelTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    /// <summary>
    /// Upper limit for each wait, so a lookup that gets stuck fails the test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly StandInPlatformFixture _standIn;
    private RoomLookupPanel _panel = null!;
    private SceneObjectManage _scenes = null!;
    private Text _title = null!;

    public RoomLookupPanelTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
    }

    /// <summary>Assembles a browsing scene holding the panel and a watching scene holding the title.</summary>
    private RoomLookupPanel Build()
    {
        var app = new GameObject("App");
        // Everything is wired while the root is inactive; the components then start together at
        // SetActive(true), with scenes, panel and title in place.
        app.SetActive(false);
        _scenes = new GameObject("Services", app.transform).AddComponent<SceneObjectManage>();
        var start = Scene(app, SceneObjectManage.StartSceneName);
        var play = Scene(app, SceneObjectManage.PlaySceneName);
        var home = new GameObject("HomePage", start.transform);
        home.transform.Stretch();
        var title = new GameObject("RoomTitle", play.transform);
        play.NeedManageObjects.Add(title);
        // The order matters to the join test, which reads the browsing scene as LogicScenes[0].
        _scenes.LogicScenes = [start, play];
        _panel = RoomLookupPanelBuilder.Build(home, title);
        app.SetActive(true);
        // Switched off by hand so that the watching scene starts closed and joining can be seen to
        // open it.
        play.gameObject.SetActive(false);
        // No Text is added to the title in this method, so it can be fetched only after
        // RoomLookupPanelBuilder has had the object.
        _title = title.GetComponent<Text>()!;
        Engine.Frame(1 / 60f);
        return _panel;
    }

    private static LogicScene Scene(GameObject app, string name)
    {
        var root = new GameObject(name, app.transform);
        root.AddComponent<Canvas>();
        return root.AddComponent<LogicScene>();
    }

    public override void Dispose()
    {
        // These fields outlive the test; a room left here would look like a found one to the next
        // test.
        RoomInfoManage.RoomId = 0;
        RoomInfoManage.RoomEntity = null;
        base.Dispose();
    }

    /// <summary>The stand-in's room reachable by the name "abc".</summary>
    private const int AbcRoomId = 12;

    private Mivra.Platform.Data.Room StandInRoom(int id) => _standIn.Platform.Data.Room(id)!;

    /// <summary>Types <paramref name="text"/> into the focused input and presses Enter, as a user would.</summary>
    private void Type(string text)
    {
        var input = _panel.Input;
        // Empties the input without raising its change event, so only the typed characters and
        // Enter reach the panel. With an empty text, Enter is the one event sent.
        input.SetTextWithoutNotify("");
        input.ActivateInputField();
        foreach (var ch in text) input.ProcessEvent(new TextInputEvent(KeyCode.None, ch, EventModifiers.None));
        input.ProcessEvent(new TextInputEvent(KeyCode.Return, '\0', EventModifiers.None));
    }

    /// <summary>Runs frames until the lookup has answered and the display has followed it.</summary>
    private async Task FramesUntilAnswered()
    {
        await _panel.Manage.RoomEntityTask!.WaitAsync(Patience);
        // The finished task has changed only the state; these frames let the display take it over.
        // Call this after a lookup has begun, since RoomEntityTask is null before the first one.
        Engine.Run(2);
    }

    /// <summary>
    /// For results that no task at hand announces, such as the cover picture. The short delay
    /// between frames gives downloads time to go on, and the deadline turns an endless wait into a
    /// failed test.
    /// </summary>
    private async Task FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the panel");
            Engine.Frame(1 / 60f);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task Typing_5_shows_room_5_and_join_opens_the_watching_scene_with_its_title()
    {
        Build();
        Type("5");
        Assert.Equal(LoadingStateEnum.start, _panel.Manage.loadingState);
        Engine.Frame(1 / 60f);
        Assert.True(_panel.Manage.LoadingIcon!.activeSelf);
        Assert.False(_panel.Manage.JoinRoomBtn!.activeSelf);
        Assert.True(_panel.Manage.ClearBtn!.activeSelf);

        await FramesUntilAnswered();

        var room = StandInRoom(5);
        var manage = _panel.Manage;
        Assert.Equal(LoadingStateEnum.finish, manage.loadingState);
        Assert.False(manage.LoadingIcon.activeSelf);
        Assert.True(manage.JoinRoomBtn.activeInHierarchy);
        Assert.True(manage.RoomImg!.gameObject.activeInHierarchy);
        Assert.Equal(room.Title, manage.RoomName!.text);
        Assert.Equal(RoomOnlineText.Format(room.Online), manage.RoomOnlineCount!.text);
        // The audience sits in the cover's top half: the bottom holds the cover's own caption.
        var cover = manage.RoomImg!.transform.worldRect;
        Assert.True(manage.RoomOnlineCount.transform.worldRect.yMin >= cover.center.Y, "the audience covers the caption");
        Assert.Equal(room.IsLive ? Color.green : Color.red, manage.RoomStatus!.color);
        Assert.Equal(RoomInfoManage.IdleFrameRate, Application.targetFrameRate);
        Assert.False(_panel.HistoryPanel.activeSelf);
        Assert.Equal(["5"], _panel.History.SaveData.SearchStr);

        await FramesUntil(() => manage.RoomImg.sprite != null);
        Assert.True(manage.RoomImg.sprite!.texture.width > 0);
        Assert.Equal(Color.white, manage.RoomImg.color);
        Assert.True(manage.RoomImg.preserveAspect);

        _panel.Input.SetTextWithoutNotify("something else"); // joining never reads the input
        _panel.JoinButton.Press();

        Assert.True(_scenes.IsActive(SceneObjectManage.PlaySceneName));
        Assert.False(_scenes.LogicScenes[0].gameObject.activeSelf);
        Assert.Equal(room.Title, _title.text);
        Assert.Equal(5, RoomInfoManage.RoomId);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_name_finds_its_room_and_an_unknown_room_returns_to_ready()
    {
        Build();
        Type("abc");
        await FramesUntilAnswered();
        Assert.Equal(StandInRoom(AbcRoomId).Title, _panel.Manage.RoomName!.text);
        Assert.Equal(AbcRoomId, RoomInfoManage.RoomId);

        int toasts = Toasts.Count;
        Type("99999");
        await FramesUntilAnswered();
        Assert.Equal((RoomLookup.NotFoundMessage, toasts + 1), (Toasts.Last?.Text, Toasts.Count)); // told in the window
        var manage = _panel.Manage;
        Assert.Equal(LoadingStateEnum.ready, manage.loadingState);
        Assert.False(manage.JoinRoomBtn!.activeSelf);
        Assert.False(manage.RoomImg!.gameObject.activeSelf);
        Assert.False(_panel.ResultCard.activeSelf);
        Assert.Equal("", manage.RoomName.text);
        Assert.NotEmpty(LogLinesWith(RoomLookup.NotFoundMessage));
        Assert.Equal(["abc"], _panel.History.SaveData.SearchStr); // a look-up that found nothing is not kept
    }

    [Fact]
    public async Task The_spinner_turns_90_degrees_a_second_while_a_lookup_runs()
    {
        // An open API that keeps the lookup running until the test lets it answer.
        await using var slow = await ScriptedWebServer.StartAsync();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        slow.Map("/api/RoomApi/room/5", async context =>
        {
            await release.Task;
            context.Response.StatusCode = 404;
        });
        AppSettings.Override("OpenApiHost", slow.Origin);
        Build();

        _panel.Manage.InitialRoomInfo("5");
        Engine.Frame(1 / 60f); // the display takes the change
        Assert.Equal(RoomInfoManage.LookupFrameRate, Application.targetFrameRate);
        Assert.NotNull(_panel.Manage.t);
        Engine.RunFor(1.5f);
        // Incremental loops: past the first 90 degrees the turn goes on at the same pace.
        Assert.InRange(_panel.Manage.LoadingIcon!.transform.localRotation, 130f, 140f);

        release.SetResult();
        await FramesUntilAnswered();
        Assert.Equal(RoomLookup.FailedMessage, Toasts.Last?.Text);
        Assert.Equal(LoadingStateEnum.finish, _panel.Manage.loadingState); // no answer: the current room stays
        Assert.Null(_panel.Manage.t);
        Assert.False(_panel.Manage.LoadingIcon.activeSelf);
        Assert.Equal(RoomInfoManage.IdleFrameRate, Application.targetFrameRate);
        Assert.Equal(0, _panel.History.Count); // a failed look-up is not kept
    }

    private static string RoomFive => System.Text.Json.JsonSerializer.Serialize(
        new Mivra.Api.Entity.Entity<Mivra.Api.Entity.RoomEntity> { data = new() { room_id = 5, room_name = "五号", room_status = "1" } },
        Mivra.Api.ApiJson.Options);

    /// <summary>The card, spinner and join button as a failed lookup leaves them: nothing offered, nothing turning.</summary>
    private void AssertFailedAndIdle(string notice)
    {
        var manage = _panel.Manage;
        Assert.Equal((notice, true), (Toasts.Last?.Text, Toasts.LastIsError));
        Assert.Equal(LoadingStateEnum.finish, manage.loadingState);
        Assert.False(manage.LoadingIcon!.activeSelf);
        Assert.Null(manage.t);
        // The room a card chose earlier stays current, but is not offered under the text just typed.
        Assert.False(_panel.ResultCard.activeSelf);
        Assert.False(manage.JoinRoomBtn!.activeSelf);
        Assert.Equal("earlier", RoomInfoManage.RoomEntity!.room_name);
        Assert.Equal(RoomInfoManage.IdleFrameRate, Application.targetFrameRate);
    }

    [Fact]
    public async Task A_host_that_never_answers_times_out_into_a_notice_and_a_search_once_it_answers_finds_the_room()
    {
        await using var server = await ScriptedWebServer.StartAsync();
        var answering = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Map("/api/RoomApi/room/5", async context =>
        {
            // Takes the request and says nothing until the test lets it answer.
            if (!answering.Task.IsCompleted) await Task.WhenAny(answering.Task, Task.Delay(Timeout.Infinite, context.RequestAborted));
            if (!context.RequestAborted.IsCancellationRequested) await context.Response.WriteAsync(RoomFive);
        });
        AppSettings.Override("OpenApiHost", server.Origin);
        HttpHelper.RequestTimeout = TimeSpan.FromSeconds(0.5);
        RoomInfoManage.RoomEntity = new Mivra.Api.Entity.RoomEntity { room_id = 7, room_name = "earlier" };
        Build();

        Type("5");
        Engine.Frame(1 / 60f);
        Assert.True(_panel.Manage.LoadingIcon!.activeSelf); // progress while it waits
        await FramesUntilAnswered();
        AssertFailedAndIdle(RoomLookup.TimedOutMessage);
        Assert.NotEmpty(LogLinesWith("no whole answer within 0.5 s"));

        answering.SetResult();
        _panel.SearchButton.Press();
        await FramesUntilAnswered();
        Assert.True(_panel.ResultCard.activeSelf);
        Assert.True(_panel.Manage.JoinRoomBtn!.activeSelf);
        Assert.Equal("五号", _panel.Manage.RoomName!.text);
        Assert.Equal(5, RoomInfoManage.RoomId);
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData("garbage", RoomLookup.UnreadableMessage)]
    [InlineData("truncated JSON", RoomLookup.UnreadableMessage)]
    [InlineData("connection closed mid-body", RoomLookup.FailedMessage)]
    public async Task A_broken_answer_gives_its_notice_and_leaves_the_panel_ready_for_another_search(string answer, string notice)
    {
        await using var server = await ScriptedWebServer.StartAsync();
        const string path = "/api/RoomApi/room/5";
        switch (answer)
        {
            case "garbage": server.MapText(path, "<html>\u0001\u00ff busy </html>"); break;
            case "truncated JSON": server.MapText(path, RoomFive[..(RoomFive.Length / 2)]); break;
            case "connection closed mid-body":
                server.Map(path, async context =>
                {
                    var body = System.Text.Encoding.UTF8.GetBytes(RoomFive);
                    context.Response.ContentLength = body.Length;
                    await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await context.Response.Body.FlushAsync();
                    context.Abort();
                });
                break;
        }
        AppSettings.Override("OpenApiHost", server.Origin);
        RoomInfoManage.RoomEntity = new Mivra.Api.Entity.RoomEntity { room_id = 7, room_name = "earlier" };
        Build();

        Type("5");
        await FramesUntilAnswered();
        AssertFailedAndIdle(notice);

        server.MapText(path, RoomFive);
        _panel.SearchButton.Press();
        await FramesUntilAnswered();
        Assert.Equal("五号", _panel.Manage.RoomName!.text);
        Assert.Empty(Failures);
    }

    private void Click(GameObject target)
    {
        var world = target.transform.worldRect.center;
        float scale = target.transform.GetComponentInParent<Canvas>()!.scaleFactor;
        var window = new Vector2(world.X * scale, Screen.height - world.Y * scale);
        var es = EventSystem.Ensure();
        es.PointerDown(0, window);
        Engine.Frame(1 / 60f);
        es.PointerUp(0, window);
        Engine.Frame(1 / 60f);
    }

    [Fact]
    public async Task Clearing_empties_the_input_and_leaves_the_history_closed_until_the_field_has_the_keyboard()
    {
        Build();
        Type("5");
        await FramesUntilAnswered();

        Click(_panel.ClearButton.gameObject);
        Assert.Equal("", _panel.Input.text);
        Assert.False(_panel.Manage.ClearBtn!.activeSelf);
        Assert.Equal(LoadingStateEnum.ready, _panel.Manage.loadingState);
        Assert.False(_panel.ResultCard.activeSelf);
        Assert.False(_panel.HistoryPanel.activeSelf);

        // A history item looks its text up again.
        Click(_panel.Input.gameObject);
        Assert.True(_panel.HistoryPanel.activeSelf);
        Click(_panel.History.ItemOf("5")!.gameObject);
        Assert.Equal("5", _panel.Input.text);
        Assert.False(_panel.HistoryPanel.activeSelf);
        await FramesUntilAnswered();
        Assert.Equal(LoadingStateEnum.finish, _panel.Manage.loadingState);
        Assert.False(_panel.HistoryPanel.activeSelf);
    }

    // The list is the search field's drop-down: closed at start however long the history, open while the field
    // has the keyboard, closed by Escape, by a click elsewhere and by a choice.
    [Theory]
    [InlineData("escape")]
    [InlineData("click-elsewhere")]
    [InlineData("choice")]
    public void The_history_opens_with_the_keyboard_and_closes_with_escape_a_click_elsewhere_or_a_choice(string close)
    {
        PlayerPrefs.SetString(HistorySearchManage.SaveName, "{\"SearchStr\":[\"abc\",\"5\"]}");
        Screen.SetSize(540, 960);
        Build();
        var elsewhere = new GameObject("Elsewhere", _panel.Root.transform.parent);
        elsewhere.transform.Stretch();
        elsewhere.transform.SetAsFirstSibling();
        elsewhere.AddComponent<Image>(); // the home page under the panel takes the click
        Engine.Run(3);
        Assert.False(_panel.HistoryPanel.activeSelf);

        Click(_panel.Input.gameObject);
        Assert.True(_panel.Input.isFocused);
        Assert.True(_panel.HistoryPanel.activeSelf);
        switch (close)
        {
            case "escape":
                Input.SetKeyState(KeyCode.Escape, true);
                Engine.Frame(1 / 60f);
                Input.SetKeyState(KeyCode.Escape, false);
                Engine.Frame(1 / 60f);
                break;
            case "click-elsewhere":
                var corner = new Vector2(10, Screen.height - 10);
                EventSystem.current!.PointerDown(0, new Vector2(corner.X, 10));
                Engine.Frame(1 / 60f);
                EventSystem.current.PointerUp(0, new Vector2(corner.X, 10));
                Engine.Frame(1 / 60f);
                break;
            default:
                Click(_panel.History.ItemOf("abc")!.gameObject);
                Assert.Equal("abc", _panel.Input.text);
                break;
        }
        Assert.False(_panel.HistoryPanel.activeSelf);
        Assert.False(_panel.Input.isFocused);
        Engine.Run(5);
        Assert.False(_panel.HistoryPanel.activeSelf); // and it stays closed
        Click(_panel.Input.gameObject);
        Assert.True(_panel.HistoryPanel.activeSelf); // the keyboard again: open again
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task The_search_button_looks_up_the_text_and_editing_it_takes_the_old_result_away()
    {
        Build();
        var input = _panel.Input;
        input.ActivateInputField();
        input.ProcessEvent(new TextInputEvent(KeyCode.None, '5', EventModifiers.None));
        Assert.True(_panel.Manage.ClearBtn!.activeSelf);
        Assert.True(_panel.SearchButton.gameObject.activeInHierarchy);

        _panel.SearchButton.Press();
        await FramesUntilAnswered();
        Assert.True(_panel.ResultCard.activeSelf);
        Assert.Equal(StandInRoom(5).Title, _panel.Manage.RoomName!.text);

        input.ProcessEvent(new TextInputEvent(KeyCode.None, '1', EventModifiers.None)); // "51": room 5 no longer matches
        Engine.Frame(1 / 60f);
        Assert.False(_panel.ResultCard.activeSelf);
        Assert.Equal(LoadingStateEnum.ready, _panel.Manage.loadingState);
        Assert.Equal("", _panel.Manage.RoomName.text);
    }

    [Fact]
    public void An_empty_submission_with_no_history_keeps_the_history_hidden()
    {
        Build();
        // Enter on an empty input starts no lookup, so there is no task to await, and it adds
        // nothing to the history.
        Type("");
        Engine.Frame(1 / 60f);
        Assert.Equal(LoadingStateEnum.ready, _panel.Manage.loadingState);
        Assert.False(_panel.HistoryPanel.activeSelf);
        Assert.Equal(0, _panel.History.Count);
    }
}
