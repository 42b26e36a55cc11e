/*
 * Checks how many FixedUpdate calls result from a series of frame times, using a component that
 * counts its steps. Frame time accumulates and is spent in steps of 0.02 s, with the remainder
 * carried to later frames.
 */
using Skylane.Engine;

namespace Skylane.Engine.Tests.Timing;

public sealed class FixedStepTests
{
    private sealed class Counter : Behaviour
    {
        public int steps;

        protected internal override void FixedUpdate() => steps++;
    }

    /// <summary>
    /// In the third case the 0.05 s frame pays for two steps and leaves 0.01 s; adding 0.001 and
    /// 0.009 completes a third. The clamped 0.1 s frame yields 0.1 / 0.02 = 5 steps.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f, 0.02f, 0.02f }, 3)]
    [InlineData(new[] { 0.016f, 0.016f, 0.016f, 0.016f, 0.016f }, 4)]
    [InlineData(new[] { 0.05f, 0.001f, 0.009f }, 3)]
    [InlineData(new[] { 0.5f }, 5)] // a long hitch is clamped to 0.1 s
    [InlineData(new[] { 0.01f, 0.01f, 0.01f, 0.01f }, 2)]
    public void Fixed_steps_follow_accumulated_frame_time(float[] frames, int expected)
    {
        using var host = new HeadlessHost();
        Counter? c = null;
        host.LoadScene("t", _ => c = new GameObject("c").AddComponent<Counter>());
        foreach (float dt in frames)
        {
            host.RunFrame(dt);
        }
        Assert.Equal(expected, c!.steps);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_time()
    {
        using var host = new HeadlessHost(0.02f);
        Counter? c = null;
        host.LoadScene("t", _ => c = new GameObject("c").AddComponent<Counter>());
        host.RunFrames(5);
        Time.TimeScale = 0f;
        float game = Time.GameTime;
        host.RunFrames(5);
        // Still the 5 steps from before the pause, so the five frames at scale zero added none.
        Assert.Equal(5, c!.steps);
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        // Unscaled time ignores the scale and keeps reporting the host's frame length.
        Assert.Equal(0.02f, Time.UnscaledDeltaTime);
    }
}
