/*
 * Checks how an Animator reacts to triggers by playing scale, pop, spin, idle and fade clips on a
 * HeadlessHost. Tests choose a fixed frame time, fire a trigger and step whole frames, so the
 * expected pose follows from frames times frame time. Make builds the shared one-object setup,
 * while the fade test builds its own canvas scene.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private static Animator Make(HeadlessHost host)
    {
        // Assigned inside the scene callback, so this relies on LoadScene running it before
        // returning.
        Animator a = null!;
        host.LoadScene("t", _ =>
        {
            var go = new GameObject("holder");
            a = go.AddComponent<Animator>();
            a.Bind("MagnetCollector", new ScaleToClip(new Vector3(0.2f, 0.2f, 0.2f), 0.2f, Ease.Linear))
                .Bind("Pop", new ScalePopClip(1.5f, 0.2f))
                .Bind("Spin", new SpinClip(90f))
                .Bind("Idle", new IdleClip());
        });
        return a;
    }

    [Fact]
    public void A_trigger_starts_its_clip_at_once_and_the_clip_ends_at_its_pose()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        Animator a = Make(host);
        a.SetTrigger("MagnetCollector");
        Assert.Equal("MagnetCollector", a.CurrentState);
        // SetTrigger changes the state at once, but the pose moves only when a frame runs.
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        // Two frames are 0.1 s, half of the 0.2 s clip: 1 + (0.2 - 1) * 0.5 = 0.6.
        host.RunFrames(2);
        Assert.Equal(0.6f, a.Transform.LocalScale.X, 3);
        // This reaches 0.25 s, past the end, so the scale must hold at the target and not
        // overshoot.
        host.RunFrames(3);
        Assert.Equal(0.2f, a.Transform.LocalScale.X, 3);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void A_repeated_pop_returns_to_the_resting_scale_instead_of_drifting()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        Animator a = Make(host);
        // A resting scale other than 1 shows whether the pop returns to the object's own scale.
        a.Transform.LocalScale = new Vector3(5f, 5f, 5f);
        for (int i = 0; i < 4; i++)
        {
            // From the second pass on, the trigger lands 0.05 s into a 0.2 s pop. Taking the
            // enlarged scale as the new rest would make it grow with each pass.
            a.SetTrigger("Pop");
            host.RunFrame();
            Assert.True(a.Transform.LocalScale.X > 5f);
        }
        host.RunFrames(10);
        Assert.Equal(new Vector3(5f, 5f, 5f), a.Transform.LocalScale);
    }

    [Fact]
    public void A_spin_turns_at_its_rate_until_another_state_plays()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Animator a = Make(host);
        a.SetTrigger("Spin");
        host.RunFrames(5);
        // 90 degrees per second for 5 frames of 0.1 s gives 45.
        Assert.Equal(45f, a.Transform.LocalEulerAngles.Z, 2);
        a.SetTrigger("Idle");
        host.RunFrames(5);
        // Idle leaves the rotation where the spin ended; it does not reset it.
        Assert.Equal(45f, a.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Triggers_fired_while_disabled_play_when_enabled_and_unknown_ones_are_only_remembered()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        Animator a = Make(host);
        a.Enabled = false;
        a.SetTrigger("MagnetCollector");
        // These 0.5 s would finish the 0.2 s clip if a disabled animator kept time.
        host.RunFrames(10);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        a.Enabled = true;
        // Enabling starts the remembered trigger without waiting for a frame.
        Assert.Equal("MagnetCollector", a.CurrentState);
        host.RunFrames(10);
        Assert.Equal(0.2f, a.Transform.LocalScale.X, 3);

        a.SetTrigger("NoSuchState");
        Assert.Equal("NoSuchState", a.LastTrigger);
        // The count covers both triggers, the one fired while disabled and the one without a bound
        // clip.
        Assert.Equal(2, a.TriggerCount);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void A_fade_clip_drives_the_canvas_group_or_the_graphic()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Animator withGroup = null!, withImage = null!;
        host.LoadScene("t", _ =>
        {
            var c = new GameObject("c", rect: true);
            c.AddComponent<Canvas>();
            var g = new GameObject("g", rect: true);
            g.Transform.SetParent(c.Transform, false);
            g.AddComponent<Image>();
            CanvasGroup group = g.AddComponent<CanvasGroup>();
            withGroup = g.AddComponent<Animator>();
            var i = new GameObject("i", rect: true);
            i.Transform.SetParent(c.Transform, false);
            i.AddComponent<Image>();
            withImage = i.AddComponent<Animator>();
            // Fades to 0 over 0.2 s, so one frame of 0.1 s leaves 0.5. Sharing the clip shows that
            // progress belongs to the animator, not to the clip.
            var fade = new FadeClip(0f, 0.2f);
            withGroup.Bind("Out", fade);
            withImage.Bind("Out", fade); // one clip shared by two animators
        });
        withGroup.SetTrigger("Out");
        withImage.SetTrigger("Out");
        host.RunFrame();
        Assert.Equal(0.5f, withGroup.GetComponent<CanvasGroup>()!.alpha, 3);
        // With a CanvasGroup present the fade goes there, and the image's own alpha stays
        // untouched.
        Assert.Equal(1f, withGroup.GetComponent<Image>()!.color.A);
        Assert.Equal(0.5f, withImage.GetComponent<Image>()!.color.A, 3);
        host.RunFrames(2);
        Assert.Equal(0f, withImage.GetComponent<Image>()!.color.A);
    }
}
