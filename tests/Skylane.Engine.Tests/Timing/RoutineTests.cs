/*
 * Checks when coroutines resume and what stops them, using enumerators that log a word and often
 * the frame number. Build loads a scene and runs one frame, so each RoutineTests test starts at
 * frame 1 and the logged numbers count from there. A second class covers passing an old Coroutine
 * handle to StartCoroutine for reuse.
 */
using System.Collections;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Timing;

public sealed class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();

        public IEnumerator WaitGame(float s)
        {
            yield return new WaitForSeconds(s);
            log.Add($"game@{Time.FrameCount}");
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            log.Add($"real@{Time.FrameCount}");
        }

        public IEnumerator Steps()
        {
            log.Add($"step0@{Time.FrameCount}");
            yield return null;
            log.Add($"step1@{Time.FrameCount}");
            yield return Inner();
            log.Add($"after-inner@{Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            log.Add($"inner@{Time.FrameCount}");
            yield return null;
        }

        /// <summary>
        /// Started and stopped through its name as a string, so a rename must be made in those
        /// strings too. It never ends by itself.
        /// </summary>
        public IEnumerator CRNamed()
        {
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }
    }

    private static Runner Build(HeadlessHost host)
    {
        Runner? r = null;
        host.LoadScene("t", _ => r = new GameObject("r").AddComponent<Runner>());
        host.RunFrame();
        return r!;
    }

    [Fact]
    public void Time_scale_zero_freezes_game_waits_but_not_real_waits()
    {
        using var host = new HeadlessHost(0.1f);
        Runner r = Build(host);
        r.StartCoroutine(r.WaitGame(0.25f));
        r.StartCoroutine(r.WaitReal(0.25f));
        Time.TimeScale = 0f;
        host.RunFrames(10);
        // At 0.1 s a frame, a wait of 0.25 s needs three frames, and counting from frame 1 it ends
        // in frame 4.
        Assert.Equal(new[] { "real@4" }, r.log);
        Time.TimeScale = 1f;
        host.RunFrames(3);
        // The ten frozen frames end at frame 11 and add nothing to the game wait, which then needs
        // its full three frames and ends in frame 14.
        Assert.Equal(new[] { "real@4", "game@14" }, r.log);
    }

    [Fact]
    public void Yield_null_resumes_next_frame_and_nested_routines_run_inline()
    {
        using var host = new HeadlessHost();
        Runner r = Build(host);
        r.StartCoroutine(r.Steps());
        host.RunFrames(3);
        // The first step runs inside StartCoroutine, still in frame 1. The inner routine begins in
        // the frame that yields it, and its end lets the outer one go on in that same frame, so
        // nesting costs no extra frame.
        Assert.Equal(new[] { "step0@1", "step1@2", "inner@2", "after-inner@3" }, r.log);
    }

    [Fact]
    public void Routines_stop_when_the_owner_is_disabled_and_by_name()
    {
        using var host = new HeadlessHost();
        Runner r = Build(host);
        Coroutine c = r.StartCoroutine("CRNamed");
        host.RunFrames(2);
        r.Enabled = false;
        host.RunFrames(3);
        Assert.True(c.IsDone);
        // One tick on starting and one for each of two frames; the three frames after disabling
        // add none.
        Assert.Equal(3, r.log.Count);

        r.Enabled = true;
        r.StartCoroutine("CRNamed");
        host.RunFrame();
        r.StopCoroutine("CRNamed");
        host.RunFrames(3);
        // Enabling does not revive the old routine. The new one adds a tick on starting and
        // another in the next frame, 3 + 2 = 5, and stopping it by name holds the count there.
        Assert.Equal(5, r.log.Count);

        r.StartCoroutine(r.WaitGame(0.05f));
        // Deactivating the object ends the routine as well, although the component's own Enabled
        // flag is left on.
        r.GameObject.SetActive(false);
        host.RunFrames(10);
        Assert.DoesNotContain(r.log, l => l.StartsWith("game", StringComparison.Ordinal));
    }
}

public sealed class RoutineHandleReuseTests
{
    private sealed class Owner : Behaviour
    {
        public int runs;

        public System.Collections.IEnumerator Once()
        {
            runs++;
            yield return null;
        }
    }

    [Fact]
    public void A_finished_handle_takes_the_next_routine_and_a_running_one_is_not_taken()
    {
        using var host = new HeadlessHost();
        Owner? o = null;
        host.LoadScene("reuse", _ => o = new GameObject("o").AddComponent<Owner>());
        host.RunFrame();

        // With null there is no handle to reuse, so this returns a fresh one. The routine now
        // waits at its yield.
        Coroutine first = o!.StartCoroutine(o.Once(), null);
        Coroutine busy = o.StartCoroutine(o.Once(), first);
        // The handle offered still belongs to a waiting routine, so a different one comes back and
        // the first is left undisturbed.
        Assert.NotSame(first, busy);
        host.RunFrames(2);
        Assert.True(first.IsDone);

        Coroutine again = o.StartCoroutine(o.Once(), first);
        // Once finished, the same object is handed out again with IsDone back to false. Code that
        // kept the old reference now sees the state of the new routine.
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        host.RunFrames(2);
        Assert.True(again.IsDone);
        // Three starts, three runs: reusing a handle still runs the new enumerator from its
        // beginning.
        Assert.Equal(3, o.runs);
    }
}
