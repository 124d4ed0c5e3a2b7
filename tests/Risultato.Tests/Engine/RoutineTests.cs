/*
 * Checks coroutines, delayed calls and tweens against a clock that the tests advance by hand.
 * Routines are started on a bare component, run at once to their first yield, and are resumed by
 * later host steps. The tests record frame numbers or log entries, so the exact frame of each
 * resumption can be asserted. The tween tests need no host: they move a GameClock directly and
 * read progress from it.
 */
using System.Collections;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class RoutineTests
{
    private sealed class Runner : Component { }

    /// <summary>
    /// The runner is created inside the scene callback and handed out through a captured variable,
    /// so the callback must have run by the time the host constructor returns. The caller disposes
    /// the host.
    /// </summary>
    private static (HeadlessHost host, Runner runner) NewRunner()
    {
        Runner? r = null;
        var host = new HeadlessHost(s =>
        {
            var scene = new Scene(s);
            r = scene.CreateObject("runner").AddComponent<Runner>();
            return scene;
        });
        return (host, r!);
    }

    /// <summary>
    /// Marks the frame before and after the wait; the difference is the number of frames the wait
    /// took.
    /// </summary>
    private static IEnumerator WaitThenMark(float seconds, List<long> marks, GameClock clock)
    {
        marks.Add(clock.FrameCount);
        yield return new WaitForSeconds(seconds);
        marks.Add(clock.FrameCount);
    }

    /// <summary>
    /// At 60 frames per second, 0.35 s is 21 frames. A zero wait still yields, so it resumes one
    /// frame later and not in the starting call.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.35f, 21)]
    [InlineData(1f, 60)]
    [InlineData(0f, 1)]
    public void WaitForSecondsResumesOnTheFirstFrameAtOrPastTheDeadline(float seconds, long framesLater)
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        var marks = new List<long>();
        runner.StartRoutine(WaitThenMark(seconds, marks, host.Scene.Clock));
        // The first mark is already there because StartRoutine runs the body up to its first
        // yield.
        Assert.Single(marks);
        // Stops one frame short of the deadline, so the single step that follows must be the one
        // that resumes the routine.
        host.AdvanceFrames((int)framesLater - 1);
        Assert.Single(marks);
        host.Step();
        Assert.Equal(new[] { 0L, framesLater }, marks);
    }

    /// <summary>
    /// Never ends by itself, so a missing log entry after a step means the routine was stopped.
    /// </summary>
    private static IEnumerator Ticker(List<string> log, string name)
    {
        while (true)
        {
            log.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void RoutinesStopByHandleByNameAllAtOnceAndOnDeactivation()
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        var log = new List<string>();
        var a = runner.StartRoutine(Ticker(log, "a"));
        runner.StartRoutine("b", Ticker(log, "b"));
        runner.StartRoutine("c", Ticker(log, "c"));
        Assert.Equal(new[] { "a", "b", "c" }, log);

        // Stopping by handle works for the unnamed routine; the two named ones go on and add "b"
        // and "c" in start order.
        runner.StopRoutine(a);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "b", "c" }, log);
        Assert.True(a.IsDone);

        runner.StopRoutine("b");
        Assert.False(runner.IsRoutineRunning("b"));
        Assert.True(runner.IsRoutineRunning("c"));
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "c" }, log);

        runner.StopAllRoutines();
        log.Clear();
        host.Step();
        Assert.Empty(log);

        runner.StartRoutine("d", Ticker(log, "d"));
        // Deactivation ends the routine for good: activating the object again does not resume it,
        // so the log stays empty.
        runner.GameObject.SetActive(false);
        Assert.False(runner.IsRoutineRunning("d"));
        runner.GameObject.SetActive(true);
        log.Clear();
        host.Step();
        Assert.Empty(log);
    }

    /// <summary>
    /// Yields first an iterator and then a condition, so the log shows whether each is finished
    /// before the next line runs.
    /// </summary>
    private static IEnumerator Outer(List<string> log, WaitUntil gate)
    {
        log.Add("outer-start");
        yield return Inner(log);
        log.Add("after-inner");
        yield return gate;
        log.Add("after-gate");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return new WaitForSecondsRealtime(0.1f);
        log.Add("inner-done");
    }

    [Fact]
    public void NestedIteratorsAndConditionsAreWaitedFor()
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        var log = new List<string>();
        bool open = false;
        runner.StartRoutine(Outer(log, new WaitUntil(() => open)));
        // The nested iterator starts within the same StartRoutine call, with no frame lost between
        // outer and inner.
        Assert.Equal(new[] { "outer-start", "inner" }, log);
        host.Advance(0.1f);
        // When the inner routine ends, the outer one continues in the same advance and then stops
        // at the closed gate.
        Assert.Equal(new[] { "outer-start", "inner", "inner-done", "after-inner" }, log);
        host.AdvanceFrames(3);
        Assert.Equal(4, log.Count);
        // The condition is evaluated again on later frames, so opening the gate takes effect on
        // the next step.
        open = true;
        host.Step();
        Assert.Equal("after-gate", log[^1]);
    }

    [Fact]
    public void DelayedCallsFireOnceCancelByNameAndFreezeAtTimeScaleZero()
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        int ticks = 0, other = 0;
        runner.Invoke("tick", 1f, () => ticks++);
        runner.Invoke("other", 1f, () => other++);
        Assert.True(runner.IsInvoking("tick"));
        runner.CancelInvoke("other");
        Assert.False(runner.IsInvoking("other"));
        // One second is 60 frames: nothing may fire after 59, and the next step fires the call.
        host.AdvanceFrames(59);
        Assert.Equal(0, ticks);
        host.Step();
        Assert.Equal(1, ticks);
        host.Advance(2f);
        Assert.Equal(1, ticks);
        Assert.Equal(0, other);

        var marks = new List<long>();
        runner.Invoke("frozen", 0.5f, () => ticks++);
        runner.StartRoutine(WaitThenMark(0.5f, marks, host.Scene.Clock));
        // With time scale zero, two seconds of frames count for nothing. After the scale returns
        // to 1, both the call and the routine still need their full 0.5 s.
        host.Scene.Clock.TimeScale = 0;
        host.Advance(2f);
        Assert.Equal(1, ticks);
        Assert.Single(marks);
        host.Scene.Clock.TimeScale = 1;
        host.Advance(0.5f);
        Assert.Equal(2, ticks);
        Assert.Equal(2, marks.Count);
    }

    [Fact]
    public void ADelayedCallCanRescheduleItselfByName()
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        int ticks = 0;
        // Schedules the same name again from inside its own callback, so removing the finished
        // call must not remove the new one. It fires at 1, 2 and 3 s, and the cancel then drops
        // the pending fourth.
        void Tick()
        {
            ticks++;
            runner.Invoke("countdown", 1f, Tick);
        }
        runner.Invoke("countdown", 1f, Tick);
        host.Advance(3f);
        Assert.Equal(3, ticks);
        runner.CancelInvoke("countdown");
        host.Advance(2f);
        Assert.Equal(3, ticks);
    }
}

public class TweenTests
{
    [Fact]
    public void ATweenReadsTheClockScaledOrNotAndReversesFromWhereItIs()
    {
        var clock = new GameClock(() => 0);
        // Starts the tweens at a nonzero time, so progress has to be measured from their start and
        // not from the clock's zero.
        clock.Advance(1f);
        var scaled = Tween.Start(clock, 0.5f, Easing.OutQuad);
        var unscaled = Tween.Start(clock, 0.5f, Easing.OutCubic, unscaled: true);
        clock.Advance(0.25f);
        // 0.25 s of 0.5 s is progress 0.5. OutQuad gives 1 - 0.5² = 0.75 and OutCubic gives 1 -
        // 0.5³ = 0.875.
        Assert.Equal((0.5f, 0.75f), (scaled.Progress(clock), scaled.Value(clock)));
        Assert.Equal(0.875f, unscaled.Value(clock), 5);

        // The scaled tween freezes at 0.5 while the unscaled one moves on: (0.25 + 0.1) / 0.5 =
        // 0.7.
        clock.TimeScale = 0f;
        clock.Advance(0.1f);
        Assert.Equal(0.5f, scaled.Progress(clock));
        Assert.Equal(0.7f, unscaled.Progress(clock), 5);

        // Half way through, the way back has half of the run to go.
        var back = scaled.Reversed(clock);
        clock.TimeScale = 1f;
        clock.Advance(0.2f);
        // The reversed tween begins at progress 0.5, so 0.2 s brings it to 0.5 + 0.4 = 0.9 and
        // another 0.05 s finishes it.
        Assert.Equal(0.9f, back.Progress(clock), 5);
        Assert.False(back.IsDone(clock));
        clock.Advance(0.05f);
        Assert.True(back.IsDone(clock));
        // A zero duration counts as finished at once with value 1, with no time needing to pass.
        Assert.True(Tween.Start(clock, 0f).IsDone(clock));
        Assert.Equal(1f, Tween.Start(clock, 0f).Value(clock));
    }
}
