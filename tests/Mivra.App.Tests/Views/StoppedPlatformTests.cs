using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Shell;
using Mivra.App.Views;
using Mivra.Engine;
using Mivra.Platform;

namespace Mivra.App.Tests.Views;

/// <summary>A room list whose platform stops while the user scrolls it: what was shown stays, the user is told, nothing is held on to.</summary>
public sealed class StoppedPlatformTests : AppTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private async Task FramesUntil(Func<bool> condition, string what)
    {
        // The limit is wall-clock time, while each pass advances the engine by a sixtieth of a
        // second, so a slow load costs extra frames rather than failing the test.
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Engine.Frame(1 / 60f);
            await Task.Delay(2);
        }
    }

    [Fact]
    public async Task A_platform_stopped_mid_scroll_keeps_the_rooms_and_covers_shown_says_so_and_lets_go_of_every_cover()
    {
        var platform = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false, ExtraRooms = 3000 });
        // Tells the finally block whether the platform was already disposed in mid-test, so it is
        // disposed once on either path.
        bool stopped = false;
        try
        {
            foreach (var (key, value) in platform.Settings) AppSettings.Override(key, value);
            var data = platform.Data;
            var category = data.Categories1.SelectMany(c => c.Children).MaxBy(c => data.LiveRoomsIn(c.Id).Count)!;
            Assert.True(data.LiveRoomsIn(category.Id).Count > 28, "the longest second-level list fills more than a window");
            new GameObject("Images").AddComponent<ImageDownLoad>();
            var list = new ListFixture(Engine, CateIdTypeEnum.Normal, category.Id, poolSize: 28);
            // Read after the fixture is built but before any room loads, so what the fixture
            // itself creates belongs to the baseline.
            int atlasesBefore = SharedAtlas.LiveCount, texturesBefore = Texture.LiveCount;
            int failed = 0;
            list.Loader.LoadFailed += _ => failed++;
            list.List.LoadFirstWindow();
            await FramesUntil(() => list.AllLoaded == 1, "the first window");
            var slots = Enumerable.Range(0, 28).Select(i => list.Card(i).imgManage!).ToList();
            await FramesUntil(() => slots.All(s => s.Atlas != null), "the first window's covers packed");

            await platform.DisposeAsync();
            stopped = true;

            // Scrolling on to the end asks for the next window, which cannot come.
            for (int k = 9; k >= 0 && failed == 0; k--)
            {
                // The position goes from 0.9 down to 0, and the loop ends early once a failure is
                // counted.
                list.List.rect!.verticalNormalizedPosition = k / 10f;
                Engine.Frame(1 / 60f);
            }
            // The count must be exactly 1: a second failure notice before the check would leave
            // the condition false until the time limit.
            await FramesUntil(() => failed == 1, "the failed window");
            Engine.Run(3);

            Assert.Equal(28, list.Count);
            Assert.Equal(RoomsLoader.LoadFailedNotice, Toasts.Last?.Text);
            Assert.False(list.Loader.Busy);
            Assert.All(slots, s => Assert.NotNull(s.Atlas)); // the covers that came stay
            Assert.Empty(Failures);

            // Back in the pool, the cards let go of their atlas and every single cover.
            list.Loader.BackAllToPool();
            Engine.Run(2);
            Assert.Equal(atlasesBefore, SharedAtlas.LiveCount);
            Assert.Equal(texturesBefore, Texture.LiveCount);
        }
        finally
        {
            if (!stopped) await platform.DisposeAsync();
        }
    }
}
