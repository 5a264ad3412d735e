/*
 * Checks routines, the engine's clock and work handed to the main thread. Routines are iterators
 * started on a Host behaviour: they run at once to their first yield, and Engine.StepFrames then
 * drives them on, while lists of events or frame numbers record when each part ran. Frames are
 * counted from 1, so work started before any step resumes in frame 1 at the earliest.
 * MainThreadTests does the same for posted delegates and await continuations, which must wait for
 * a frame.
 */
using System.Collections;
using Lumenkey.Engine;

namespace Lumenkey.Engine.Tests.Core;

public class RoutineTests : EngineTestBase
{
    /// <summary>
    /// Logs its own update calls with the frame number into the same list a routine body writes to,
    /// so the order of the two can be compared.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnUpdate() => Events.Add($"update{Time.FrameCount}");
        protected internal override void OnLateUpdate() => Events.Add($"late{Time.FrameCount}");
    }

    /// <summary>
    /// Yields the given object once and notes the frame in which it is resumed; it ends right after
    /// that, so IsRunning must then be false.
    /// </summary>
    private static IEnumerator Once(object? wait, List<int> resumedAt)
    {
        yield return wait;
        resumedAt.Add(Time.FrameCount);
    }

    /// <summary>
    /// The waits are given as functions so that each is created inside its own test run. With 1/16
    /// s frames, 0.5 s takes 8 frames; at half speed each frame adds 1/32 s, so it takes 16. These
    /// fractions are exact in binary, so no rounding shifts the frame. A frame of -1 means the
    /// routine must not resume at all.
    /// </summary>
    public static IEnumerable<object[]> Waits => new[]
    {
        // name, what to yield, time scale, frame it resumes in (frames of 1/16 s; started before frame 1)
        new object[] { "next frame", (Func<object?>)(() => null), 1f, 1 },
        new object[] { "zero seconds still yields a frame", (Func<object?>)(() => new WaitSeconds(0)), 1f, 1 },
        new object[] { "scaled seconds", (Func<object?>)(() => new WaitSeconds(0.5f)), 1f, 8 },
        new object[] { "scaled seconds at half speed", (Func<object?>)(() => new WaitSeconds(0.5f)), 0.5f, 16 },
        new object[] { "scaled seconds frozen at time scale 0", (Func<object?>)(() => new WaitSeconds(0.5f)), 0f, -1 },
        new object[] { "real seconds ignore the time scale", (Func<object?>)(() => new WaitRealSeconds(0.5f)), 0f, 8 },
        new object[] { "fixed step", (Func<object?>)(() => WaitFixedStep.Instance), 1f, 1 },
        new object[] { "fixed step frozen at time scale 0", (Func<object?>)(() => WaitFixedStep.Instance), 0f, -1 },
        new object[] { "end of frame", (Func<object?>)(() => WaitEndOfFrame.Instance), 1f, 1 },
        new object[] { "condition", (Func<object?>)(() => new WaitUntil(() => Time.FrameCount >= 5)), 1f, 5 },
        new object[] { "while condition", (Func<object?>)(() => new WaitWhile(() => Time.FrameCount < 3)), 1f, 3 },
        new object[] { "nested enumerator", (Func<object?>)(() => Nested(3)), 1f, 3 },
        new object[] { "unknown object waits a frame", (Func<object?>)(() => 42), 1f, 1 },
    };

    /// <summary>
    /// With 3 frames the first yield is reached at the start and frames 1 and 2 reach the other
    /// two. Frame 3 ends the loop, and the outer routine goes on in that same frame, hence the
    /// expected 3.
    /// </summary>
    private static IEnumerator Nested(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_in_the_expected_frame(string name, Func<object?> wait, float timeScale, int expectedFrame)
    {
        var host = new Entity("h").AddComponent<Host>();
        Time.TimeScale = timeScale;
        var resumed = new List<int>();
        var r = host.StartRoutine(Once(wait(), resumed));
        // Twenty frames leave room beyond the latest expected resume, frame 16, so a late or
        // second resume would be seen too.
        Engine.StepFrames(20, 1f / 16);
        if (expectedFrame < 0)
        {
            Assert.Empty(resumed);
            Assert.True(r.IsRunning, name);
        }
        else
        {
            // Compares the whole list, so resuming twice fails as well as resuming in the wrong
            // frame.
            Assert.True(new[] { expectedFrame }.SequenceEqual(resumed), $"{name}: resumed at [{string.Join(",", resumed)}]");
            Assert.False(r.IsRunning);
        }
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_and_end_of_frame_comes_after_late_update()
    {
        var host = new Entity("h").AddComponent<Host>();
        IEnumerator Body()
        {
            host.Events.Add("begin");
            yield return WaitEndOfFrame.Instance;
            host.Events.Add($"eof{Time.FrameCount}");
            yield return null;
            host.Events.Add($"resumed{Time.FrameCount}");
        }
        host.StartRoutine(Body());
        // Checked before any step: StartRoutine itself must have run the body up to its first
        // yield.
        Assert.Equal(new[] { "begin" }, host.Events);
        Engine.StepFrames(2);
        // The plain yield is reached at the end of frame 1 and resumes in frame 2, between update
        // and late update, not after late update as the end-of-frame wait does.
        Assert.Equal(new[] { "begin", "update1", "late1", "eof1", "update2", "resumed2", "late2" }, host.Events);
    }

    [Fact]
    public void Waiting_on_another_routine_and_on_an_async_load()
    {
        WriteAsset("texts/hello.txt", "xin chào");
        var host = new Entity("h").AddComponent<Host>();
        var log = new List<string>();
        // Started before frame 1, it passes its first yield in frame 1 and its second in frame 2,
        // where it logs.
        IEnumerator Inner() { yield return null; yield return null; log.Add($"inner done {Time.FrameCount}"); }
        IEnumerator Outer()
        {
            var inner = host.StartRoutine(Inner());
            yield return inner;
            log.Add($"outer after inner {Time.FrameCount}");
            var req = Assets.LoadAsync<TextAsset>("texts/hello");
            yield return req;
            log.Add($"loaded {req.Asset?.Text} {Time.FrameCount}");
        }
        host.StartRoutine(Outer());
        Engine.StepFrames(6);
        // A wait on a started routine is noticed one frame after that routine ends (2, then 3),
        // unlike a directly yielded enumerator, which continues in the same frame. The load is
        // requested in frame 3 and its result is used in frame 4.
        Assert.Equal(new[] { "inner done 2", "outer after inner 3", "loaded xin chào 4" }, log);
    }

    [Fact]
    public void Routines_end_when_their_behaviour_is_disabled_or_destroyed_or_stopped()
    {
        var e = new Entity("h");
        var host = e.AddComponent<Host>();
        int ticks = 0;
        bool cleaned = false;
        // The loop never ends by itself, so the finally block can run only when the engine
        // disposes the iterator; cleaned shows that it does.
        IEnumerator Forever() { try { while (true) { ticks++; yield return null; } } finally { cleaned = true; } }

        var r1 = host.StartRoutine(Forever());
        Engine.StepFrames(2);
        host.Enabled = false;
        Assert.False(r1.IsRunning);
        Assert.True(cleaned);
        host.Enabled = true;
        Engine.StepFrames(2);
        // One tick comes from the start and two from the frames before disabling; the two frames
        // after re-enabling must add none.
        Assert.Equal(3, ticks);      // not resumed after re-enabling

        var r2 = host.StartRoutine(Forever());
        e.SetActive(false);
        Assert.False(r2.IsRunning);
        e.SetActive(true);

        var r3 = host.StartRoutine(Forever());
        var r4 = host.StartRoutine(Forever());
        // Both routines come from the same method, so stopping one has to go by the handle and
        // leave the other running.
        host.StopRoutine(r3);
        Assert.False(r3.IsRunning);
        Assert.True(r4.IsRunning);
        EngineObject.DestroyNow(e);
        Assert.False(r4.IsRunning);

        var inactive = new Entity("off");
        inactive.SetActive(false);
        // Starting on an inactive entity still returns a handle, but one that has already ended.
        var r5 = inactive.AddComponent<Host>().StartRoutine(Forever());
        Assert.False(r5.IsRunning);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var host = new Entity("h").AddComponent<Host>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken routine"); }
        var r = host.StartRoutine(Bad());
        // The throw comes in frame 1; the two further frames show that the ended routine is not
        // resumed and the error not logged again.
        Engine.StepFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(1, Count(LogLevel.Error, "broken routine"));
    }

    [Fact]
    public void Frame_delta_is_capped_and_unscaled_time_runs_on()
    {
        Time.TimeScale = 0.5f;
        // The cap is 0.1 s, so at half speed game time gains 0.05 s, while RealSeconds takes the
        // full 2 s. The stall still counts as one frame.
        Engine.Step(2f);   // a stall
        Assert.Equal(Time.MaxDeltaTime * 0.5f, Time.DeltaTime, 5);
        Assert.Equal(Time.MaxDeltaTime, Time.UnscaledDeltaTime, 5);
        Assert.Equal(2.0, Time.RealSeconds, 5);
        Assert.Equal(0.05, Time.Seconds, 5);
        Assert.Equal(1, Time.FrameCount);
    }
}

public class MainThreadTests : EngineTestBase
{
    [Fact]
    public void Posted_work_and_await_continuations_run_on_the_main_thread_in_a_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        var previous = SynchronizationContext.Current;
        // An await resumes on the context that was current when it began, so this must be set
        // before Work is called.
        SynchronizationContext.SetSynchronizationContext(Engine.MainThread);
        try
        {
            // the worker ends only once the other thread has posted, so the order below never depends on thread start-up
            using var posted = new ManualResetEventSlim();
            async Task Work()
            {
                seen.Add("before");
                // The time limit keeps the pool thread from waiting forever if the signal never
                // comes.
                await Task.Run(() => posted.Wait(5000)).ConfigureAwait(true);
                seen.Add(Environment.CurrentManagedThreadId == mainThread ? $"after on main {Time.FrameCount}" : "after elsewhere");
            }
            var t = Work();
            var poster = new Thread(() => Engine.RunOnMainThread(() => seen.Add($"posted {Time.FrameCount}")));
            poster.Start();
            // Join makes sure the delegate is queued before the signal lets the worker end, so it
            // must come out ahead of the continuation.
            poster.Join();
            posted.Set();
            Thread.Sleep(10);
            Assert.Equal(new[] { "before" }, seen);   // nothing runs outside a frame
            // Stepping is what runs the queued work. The pool thread may finish late, so the loop
            // polls, for at most 200 rounds of 5 ms and more; that is why the continuation's frame
            // number is left open below.
            for (int i = 0; i < 200 && !t.IsCompleted; i++) { Thread.Sleep(5); Engine.Step(); }
            Assert.True(t.IsCompleted);
            Assert.Equal("posted 1", seen[1]);
            Assert.StartsWith("after on main", seen[2]);
            Exception? fromOther = null;
            // An exception that escaped a thread would end the whole test process, so it is caught
            // there and handed over through the variable; Join makes reading it afterwards sound.
            var other = new Thread(() => { try { Engine.MainThread.Send(_ => { }, null); } catch (Exception e) { fromOther = e; } });
            other.Start();
            other.Join();
            Assert.IsType<InvalidOperationException>(fromOther);   // it would block that thread on the frame loop
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
