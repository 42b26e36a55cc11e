/*
 * Runs tweens on a HeadlessHost whose frames have a fixed length, so the position after a number
 * of frames can be worked out by hand. A test usually makes an object, starts a tween through the
 * static Tween methods, steps the host and then looks at the target, the returned handle or the
 * completion callback. The running tweens live in the static TweenSystem, which the host's frames
 * advance and one test updates directly. Between them the tests cover timing, delay, pausing,
 * killing, stale handles, destroyed targets, throwing callbacks and allocation.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>
    /// Needs LoadScene to run its callback before it returns, because t is used straight
    /// afterwards. The new object belongs to the loaded scene, and the position is set before a
    /// tween can read it as its start.
    /// </summary>
    private static Transform MakeObject(HeadlessHost host, Vector3 at)
    {
        Transform t = null!;
        host.LoadScene("t", _ => t = new GameObject("o").Transform);
        t.Position = at;
        return t;
    }

    [Fact]
    public void A_move_passes_the_eased_points_and_lands_exactly_on_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Transform t = MakeObject(host, Vector3.Zero);
        int completed = 0;
        Tween tween = Tween.Move(t, new Vector3(10f, 0f, 0f), 0.5f, Ease.Linear).OnComplete(() => completed++);
        // Two frames of 0.1 s are 0.2 s of 0.5 s, so a linear move has covered 40 % of 10 units.
        host.RunFrames(2);
        Assert.Equal(4f, t.Position.X, 3);
        Assert.True(tween.IsActive);
        // The fifth frame reaches 0.5 s. The position is compared exactly, so the last step has to
        // write the target itself and not a sum that float rounding left slightly short.
        host.RunFrames(3);
        Assert.Equal(new Vector3(10f, 0f, 0f), t.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        // Frames after the end show that the callback does not fire again and that the finished
        // tween no longer counts as active.
        host.RunFrames(3);
        Assert.Equal(1, completed);
        Assert.Equal(0, TweenSystem.ActiveCount);
    }

    [Fact]
    public void An_eased_move_follows_its_curve()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        Transform t = MakeObject(host, new Vector3(0f, 2f, 0f));
        Tween.Move(t, new Vector3(0f, 2f, 8f), 0.5f, Ease.OutSine);
        // Five frames of 0.05 s are half of the duration, where OutSine is already at about 0.707,
        // so z is near 5.66 and not the 4 of a linear move.
        host.RunFrames(5);
        Assert.Equal(8f * Easing.Evaluate(Ease.OutSine, 0.5f), t.Position.Z, 3);
    }

    [Fact]
    public void A_duration_shorter_than_a_frame_arrives_at_the_next_update()
    {
        using var host = new HeadlessHost();
        Transform t = MakeObject(host, Vector3.Zero);
        var target = new Vector3(3f, 4f, 5f);
        Tween.Move(t, target, 1e-5f, Ease.OutQuad);
        // Starting a tween moves nothing by itself; the target changes at the next update, however
        // short the duration.
        Assert.Equal(Vector3.Zero, t.Position);
        host.RunFrame();
        Assert.Equal(target, t.Position);
        // A zero duration takes the same path: it must not divide by zero, and it still waits for
        // an update.
        Tween.Move(t, Vector3.Zero, 0f);
        host.RunFrame();
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void Game_time_tweens_wait_while_paused_and_unscaled_ones_go_on()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Transform a = MakeObject(host, Vector3.Zero);
        var b = new GameObject("b").Transform;
        Tween.Move(a, Vector3.One, 0.3f, Ease.Linear);
        Tween.Move(b, Vector3.One, 0.3f, Ease.Linear).SetUnscaled();
        // With the scale at 0, five frames add nothing to game time but 0.5 s of real time, enough
        // for the unscaled 0.3 s tween to finish.
        Time.TimeScale = 0f;
        host.RunFrames(5);
        // The scale is static state, so it goes back to 1 before the first assert can end the
        // test; the paused tween then needs its full three frames.
        Time.TimeScale = 1f;
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(Vector3.One, b.Position);
        host.RunFrames(3);
        Assert.Equal(Vector3.One, a.Position);
    }

    [Fact]
    public void The_start_is_read_at_the_first_update_after_the_delay()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Transform t = MakeObject(host, Vector3.Zero);
        Tween.Move(t, new Vector3(10f, 0f, 0f), 0.2f, Ease.Linear).SetDelay(0.2f);
        // Moved after the tween was made but before its delay is over, so the two possible start
        // points, 0 and 6, can be told apart.
        t.Position = new Vector3(6f, 0f, 0f);
        host.RunFrames(2);
        Assert.Equal(6f, t.Position.X, 3);
        // The delay used up two frames, so this one is 0.1 s into a 0.2 s move: halfway from 6 to
        // 10 is 8. A start read at creation would give 5.
        host.RunFrame();
        Assert.Equal(8f, t.Position.X, 3);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_completion_jumps_to_the_end()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Transform t = MakeObject(host, Vector3.Zero);
        var done = new List<string>();
        Tween first = Tween.Move(t, Vector3.One * 10f, 1f, Ease.Linear).OnComplete(() => done.Add("first"));
        host.RunFrames(3);
        // Three frames of a 1 s move have reached 3. A plain kill leaves the target there and
        // skips the callback, which the three further frames confirm.
        first.Kill();
        host.RunFrames(3);
        Assert.Equal(3f, t.Position.X, 3);
        Assert.Empty(done);

        Tween second = Tween.Move(t, Vector3.One * 20f, 1f).OnComplete(() => done.Add("second"));
        // No frame has run since this tween started, so the jump to the target and the callback
        // both happen inside Kill.
        second.Kill(complete: true);
        Assert.Equal(Vector3.One * 20f, t.Position);
        Assert.Equal(new[] { "second" }, done);
        // The handle is spent by now, so a second completing kill must not run the callback again.
        second.Kill(complete: true);
        Assert.Single(done);
    }

    [Fact]
    public void An_old_handle_cannot_touch_a_new_tween_that_reuses_its_slot()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Transform t = MakeObject(host, Vector3.Zero);
        // Lasts half a frame, so it is over after the first update and its slot is free for the
        // next tween.
        Tween old = Tween.Move(t, Vector3.One, 0.05f);
        host.RunFrames(2);
        Tween fresh = Tween.Move(t, new Vector3(5f, 0f, 0f), 0.2f, Ease.Linear);
        // Both calls go through the spent handle and must do nothing. If they reached the new
        // tween, it would stop short of x = 5 or throw from its callback when it ends.
        old.Kill();
        old.OnComplete(() => throw new InvalidOperationException("stale handle reached a new tween"));
        Assert.True(fresh.IsActive);
        // The two handles must differ even where they point at the same slot, so equality has to
        // cover more than the slot.
        Assert.NotEqual(old, fresh);
        host.RunFrames(3);
        Assert.Equal(5f, t.Position.X, 3);
    }

    [Fact]
    public void A_destroyed_target_drops_its_tween_without_completing_it()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Transform t = MakeObject(host, Vector3.Zero);
        bool completed = false;
        Tween tw = Tween.Move(t, Vector3.One, 0.3f).OnComplete(() => completed = true);
        host.RunFrame();
        // Destroyed after 0.1 s of 0.3 s. The five frames that follow would be more than enough to
        // finish, so a callback that stays silent shows that the tween was dropped and not merely
        // late.
        EngineObject.Destroy(t.GameObject);
        host.RunFrames(5);
        Assert.False(completed);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Anchored_positions_scales_fades_and_values_tween_too()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        RectTransform rect = null!;
        Image image = null!;
        CanvasGroup group = null!;
        host.LoadScene("t", _ =>
        {
            var canvas = new GameObject("c", rect: true);
            canvas.AddComponent<Canvas>();
            group = canvas.AddComponent<CanvasGroup>();
            var go = new GameObject("r", rect: true);
            go.Transform.SetParent(canvas.Transform, false);
            rect = go.RectTransform;
            image = go.AddComponent<Image>();
        });
        // Gives the anchored move a start other than zero; it is set before the first update, when
        // the start is read.
        rect.AnchoredPosition = new Vector2(0f, 125f);
        var counted = new List<float>();
        Tween.MoveAnchored(rect, new Vector2(0f, -350f), 0.5f, Ease.InOutQuart);
        Tween.Scale(rect, new Vector3(2f, 2f, 1f), 0.2f, Ease.Linear);
        Tween.Fade(image, 0f, 0.2f, Ease.Linear);
        Tween.Fade(group, 0.5f, 0.2f, Ease.Linear);
        // The setter receives the value at each update. The list later holds just 50 and 100, so
        // starting the tween does not itself report the initial 0.
        Tween.Value(0f, 100f, 0.2f, counted.Add, Ease.Linear);
        // One frame is half of 0.2 s: the scale goes from 1 to 1.5, the image's alpha from 1 to
        // 0.5 and the group's from 1 to 0.75.
        host.RunFrame();
        Assert.Equal(1.5f, rect.LocalScale.X, 3);
        Assert.Equal(0.5f, image.color.A, 3);
        Assert.Equal(0.75f, group.alpha, 3);
        host.RunFrame();
        Assert.Equal(new Vector3(2f, 2f, 1f), rect.LocalScale);
        Assert.Equal(0f, image.color.A);
        Assert.Equal(new[] { 50f, 100f }, counted.Select(v => MathF.Round(v, 3)));
        // The anchored move lasts 0.5 s, so it needs three frames more than the others and ends on
        // its exact target.
        host.RunFrames(3);
        Assert.Equal(new Vector2(0f, -350f), rect.AnchoredPosition);
    }

    [Fact]
    public void A_completion_can_start_the_next_tween_and_kill_all_stops_one_target()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Transform t = MakeObject(host, Vector3.Zero);
        Transform other = new GameObject("other").Transform;
        // The callback starts a tween from inside the running update, so the system must cope with
        // its set of tweens growing while it walks through them.
        Tween.Move(t, Vector3.One, 0.1f).OnComplete(() => Tween.Move(t, Vector3.Zero, 0.1f));
        Tween.Move(other, Vector3.One, 1f, Ease.Linear);
        host.RunFrame();
        // Still at the first target: the tween started by the callback gets no time from the
        // update that created it and finishes in the next frame.
        Assert.Equal(Vector3.One, t.Position);
        host.RunFrame();
        Assert.Equal(Vector3.Zero, t.Position);
        // The return value is the number of tweens stopped. The move on the other object has run
        // 0.2 s of 1 s, so it is the one left to stop.
        Assert.Equal(1, TweenSystem.KillAll(other));
        Assert.Equal(0, TweenSystem.ActiveCount);
    }

    [Fact]
    public void A_throwing_completion_is_reported_and_the_other_tweens_go_on()
    {
        using var host = new HeadlessHost(frameTime: 0.1f) { ExpectExceptions = true };
        Transform t = MakeObject(host, Vector3.Zero);
        Transform other = new GameObject("other").Transform;
        // Both tweens end in the same frame, and the throwing one is started first. In an update
        // that walks in starting order, an escaping exception would keep the second from arriving.
        Tween.Move(t, Vector3.One, 0.05f).OnComplete(() => throw new InvalidOperationException("bad"));
        Tween.Move(other, Vector3.One, 0.05f);
        host.RunFrame();
        Assert.Equal(Vector3.One, other.Position);
        Assert.Single(host.Exceptions);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_update()
    {
        using var host = new HeadlessHost();
        Transform t = MakeObject(host, Vector3.Zero);
        var rects = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            Transform o = new GameObject("o" + i).Transform;
            rects.Add(o);
            // A duration of 100 s keeps these tweens running through the 101 updates of 0.016 s,
            // about 1.6 s, so no completion work enters the measurement. The static lambda
            // captures nothing.
            Tween.Move(o, Vector3.One * i, 100f, Ease.OutBounce).OnComplete(static () => { });
            Tween.Scale(o, Vector3.One * 2f, 100f, Ease.InOutSine).SetUnscaled();
        }
        // The first update does one-time work such as reading the start values, so it runs before
        // the counter is read. Update is called directly to keep the rest of the host's frame out
        // of the count.
        TweenSystem.Update(0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            TweenSystem.Update(0.016f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
