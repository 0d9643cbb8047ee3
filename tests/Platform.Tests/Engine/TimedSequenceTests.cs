/*
 * Checks how sequences and delayed calls started on a component follow the engine's clock. Started
 * gives each test its own engine and a probe in a loaded scene; the test starts work through the
 * probe, steps frames of 0.02 s and looks at locals that the work changes. Where a due time
 * matters, one check falls just before it and one just after, so small float errors summed over
 * many frames do not decide the result.
 */
using Platform.Timing;
using Xunit;

namespace Platform.Tests.Engine;

public class TimedSequenceTests
{
    private static (TestEngine t, Probe p) Started()
    {
        // Filled by the scene factory, which has run by the time LoadNow returns; reading it
        // earlier would give null.
        Probe? probe = null;
        var t = new TestEngine(("S", s => probe = s.Root("n").Add(new Probe())));
        t.Engine.Scenes.LoadNow(0);
        t.Frame();
        return (t, probe!);
    }

    [Fact]
    public void First_step_runs_inside_the_starting_call()
    {
        var (t, p) = Started();
        using var _ = t;
        var steps = new List<string>();
        IEnumerator<Wait> Routine()
        {
            steps.Add("one");
            yield return Wait.Seconds(1f);
            steps.Add("two");
        }
        p.Run(Routine());
        Assert.Equal(new[] { "one" }, steps);
        // 49 frames make 0.98 s, one frame short of the wait. The two frames after that reach 1.02
        // s, so the second step must have run.
        t.Run(0.98f);
        Assert.Equal(new[] { "one" }, steps);
        t.Run(0.04f);
        Assert.Equal(new[] { "one", "two" }, steps);
    }

    [Fact]
    public void Waits_count_scaled_time_and_resume_the_current_wait_after_a_pause()
    {
        var (t, p) = Started();
        using var _ = t;
        double? doneAt = null;
        IEnumerator<Wait> Routine()
        {
            yield return Wait.Seconds(2f);
            doneAt = t.Engine.Clock.UnscaledTime;
        }
        // Unscaled time goes on while TimeScale is 0, so it can measure the pause that the wait
        // itself leaves out.
        double start = t.Engine.Clock.UnscaledTime;
        p.Run(Routine());
        t.Run(1.5f);
        t.Engine.Clock.TimeScale = 0f;
        t.Run(10f);
        Assert.Null(doneAt);
        t.Engine.Clock.TimeScale = 1f;
        // The wait had used 1.5 s before the pause, so this brings it to 1.98 s, still open; 0.04
        // s more makes 2.02 s.
        t.Run(0.48f);
        Assert.Null(doneAt);
        t.Run(0.04f);
        Assert.NotNull(doneAt);
        // 2 s of play plus 10 s paused.
        Assert.InRange(doneAt!.Value - start, 11.99, 12.03);
    }

    [Fact]
    public void Next_frame_wait_resumes_exactly_one_frame_later_even_when_paused()
    {
        var (t, p) = Started();
        using var _ = t;
        var frames = new List<long>();
        IEnumerator<Wait> Routine()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add(t.Engine.Clock.FrameCount);
                yield return Wait.NextFrame;
            }
        }
        t.Engine.Clock.TimeScale = 0f;
        p.Run(Routine());
        // The starting call has already recorded one count, so two frames give three entries.
        t.Frame();
        t.Frame();
        long f0 = frames[0];
        Assert.Equal(new[] { f0, f0 + 1, f0 + 2 }, frames);
    }

    [Fact]
    public void A_stopped_sequence_runs_no_further_step()
    {
        var (t, p) = Started();
        using var _ = t;
        int steps = 0;
        IEnumerator<Wait> Routine()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(0.1f);
            }
        }
        var seq = p.Run(Routine());
        t.Run(0.5f);
        // Taken between frames while the routine waits, so the 50 frames after Stop must leave it
        // unchanged.
        int seen = steps;
        seq.Stop();
        t.Run(1f);
        Assert.Equal(seen, steps);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay_and_a_cancelled_one_never()
    {
        var (t, p) = Started();
        using var _ = t;
        int ran = 0, cancelled = 0;
        // Named functions rather than lambdas, so that Cancel receives a delegate equal to the one
        // given to Later.
        void Run() => ran++;
        void Cancelled() => cancelled++;
        p.Later(Run, 1f);
        p.Later(Cancelled, 1f);
        t.Run(0.5f);
        p.Cancel(Cancelled);
        // Reaches 0.96 s, just before the delay ends; 0.06 s more passes it, and the 2 s after
        // that would show a repeated call.
        t.Run(0.46f);
        Assert.Equal(0, ran);
        t.Run(0.06f);
        t.Run(2f);
        Assert.Equal(1, ran);
        Assert.Equal(0, cancelled);
    }

    [Fact]
    public void Delayed_call_is_held_while_the_game_is_paused()
    {
        var (t, p) = Started();
        using var _ = t;
        int ran = 0;
        p.Later(() => ran++, 1f);
        t.Engine.Clock.TimeScale = 0f;
        t.Run(5f);
        Assert.Equal(0, ran);
        t.Engine.Clock.TimeScale = 1f;
        t.Run(1.04f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Sequences_and_calls_of_a_destroyed_node_end_with_it()
    {
        var (t, p) = Started();
        using var _ = t;
        int steps = 0, calls = 0;
        IEnumerator<Wait> Routine()
        {
            while (true) { steps++; yield return Wait.NextFrame; }
        }
        p.Run(Routine());
        p.Later(() => calls++, 0.1f);
        // No frame has run yet: the routine has taken only its first step, so seen is 1, and the
        // call is still 0.1 s away.
        p.Node.Destroy();
        int seen = steps;
        t.Run(1f);
        Assert.Equal(seen, steps);
        Assert.Equal(0, calls);
    }
}
