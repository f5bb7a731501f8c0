/*
 * Covers a component's mainThread relay, which carries actions from other threads to the frame or
 * fixed step of that component's engine. The tests post from a worker, then step the engine by
 * hand and check what ran and in which order. Whether an action may still run is decided when its
 * turn comes, not when it is posted: a destroyed owner, a newer turn or a cancel drops it.
 */
namespace Mivra.Engine.Tests.Timing;

public class MainThreadRelayTests : EngineTest
{
    private sealed class Loader : Component { }

    [Fact]
    public async Task Posts_from_another_thread_run_on_the_next_frame_in_order_and_only_while_the_owner_exists()
    {
        var owner = new GameObject("list").AddComponent<Loader>();
        var relay = owner.mainThread;
        var ran = new List<string>();
        int frameThread = -1;
        await Task.Run(() =>
        {
            // The variable is read when the action runs, not when it is posted, so it holds the id
            // set just before the frame and not -1.
            relay.Post(() => ran.Add("a on " + (Environment.CurrentManagedThreadId == frameThread ? "the frame's thread" : "another")));
            relay.Post(() => ran.Add("b"));
        });
        Assert.Empty(ran);
        // The test may go on with a different thread after an await, so the id is read here, right
        // before the frame that has to match it.
        frameThread = Environment.CurrentManagedThreadId;
        Engine.Frame(1 / 60f);
        Assert.Equal(["a on the frame's thread", "b"], ran);

        // Posted while the owner still exists and destroyed before the next frame: the action must
        // be dropped without a recorded failure.
        await Task.Run(() => relay.Post(() => ran.Add("after the owner went")));
        Component.Destroy(owner.gameObject);
        Engine.Frame(1 / 60f);
        Engine.Frame(1 / 60f);
        Assert.Equal(["a on the frame's thread", "b"], ran);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_fixed_step_post_runs_at_the_next_fixed_step_only_while_the_owner_exists()
    {
        var owner = new GameObject("player").AddComponent<Loader>();
        var relay = owner.mainThread;
        var ran = new List<string>();
        await Task.Run(() => relay.PostFixed(() => ran.Add("at a fixed step " + Engine.Clock.inFixedTimeStep)));
        Engine.Frame(Engine.Clock.fixedDeltaTime / 4); // a frame without a fixed step
        Assert.Empty(ran);
        // A quarter step is already saved up, so this frame brings the total to 1.25 steps and
        // exactly one fixed step runs.
        Engine.Frame(Engine.Clock.fixedDeltaTime);
        Assert.Equal(["at a fixed step True"], ran);

        await Task.Run(() => relay.PostFixed(() => ran.Add("after the owner went")));
        Component.Destroy(owner.gameObject);
        Engine.Frame(Engine.Clock.fixedDeltaTime);
        Engine.Frame(Engine.Clock.fixedDeltaTime);
        Assert.Equal(["at a fixed step True"], ran);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_post_runs_on_its_own_components_engine_while_another_engine_is_current()
    {
        var owner = new GameObject("first window's list").AddComponent<Loader>();
        var relay = owner.mainThread;
        // Creating an engine makes it the current one, so a relay that looked up the current
        // engine when posting would send both actions here.
        var second = new Engine(); // a second window's engine, now the current one
        try
        {
            var ran = new List<string>();
            await Task.Run(() =>
            {
                relay.Post(() => ran.Add("frame"));
                relay.PostFixed(() => ran.Add("fixed step"));
            });
            // A whole fixed step's time lets the second engine run both kinds of work, so an empty
            // list shows that neither action reached it.
            second.Frame(Engine.Clock.fixedDeltaTime);
            Assert.Empty(ran);
            Engine.MakeCurrent();
            Engine.Frame(Engine.Clock.fixedDeltaTime);
            // The fixed step comes first although it was posted last, because a frame runs its
            // fixed steps before its ordinary posts.
            Assert.Equal(["fixed step", "frame"], ran);
        }
        finally
        {
            // Runs even if an assert fails, so the fixture's own engine is current again for its
            // teardown.
            second.Shutdown();
            Engine.MakeCurrent();
        }
    }

    [Fact]
    public void A_newer_turn_or_a_cancel_drops_what_older_turns_posted()
    {
        var owner = new GameObject("list").AddComponent<Loader>();
        var ran = new List<int>();
        var first = owner.mainThread.Next();
        // Posted while this turn was still the newest, yet it never runs: the turn started below
        // makes it stale before the frame.
        first.Post(() => ran.Add(1));
        var second = owner.mainThread.Next(); // a second load before the first one's answer ran
        second.Post(() => ran.Add(2));
        first.Post(() => ran.Add(10));        // the first load's late answer
        Assert.False(first.IsCurrent);
        Assert.True(second.IsCurrent);
        Engine.Frame(1 / 60f);
        Assert.Equal([2], ran);

        second.Post(() => ran.Add(20));
        // Cancel ends the current turn without starting another, so the 20 already waiting is
        // dropped too.
        owner.mainThread.Cancel();
        Engine.Frame(1 / 60f);
        Assert.Equal([2], ran);
        Assert.False(second.IsCurrent);

        var third = owner.mainThread.Next();
        Component.Destroy(owner.gameObject);
        Engine.Frame(1 / 60f);
        Assert.False(third.IsCurrent); // a routine that asks between its steps stops for a destroyed owner
    }
}
