using System.Collections;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Timing;

/// <summary>The clocks ten days into a session: a float sum would have lost a quarter of every frame by then.</summary>
public sealed class LongUptimeTests
{
    private const double TenDays = 10 * 24 * 3600.0;

    private sealed class Waiter : Behaviour
    {
        public int doneAtFrame = -1;

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            doneAtFrame = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData(0d)]
    [InlineData(TenDays)]
    [InlineData(4 * TenDays)]
    public void Sixty_frames_are_one_second_on_every_clock_and_a_half_second_wait_takes_thirty_frames(double start)
    {
        using var host = new HeadlessHost(1f / 60f, start);
        Waiter? w = null;
        host.LoadScene("uptime", _ => w = new GameObject("w").AddComponent<Waiter>());
        host.RunFrame();
        double game0 = Time.GameTimeAsDouble, unscaled0 = Time.UnscaledTimeAsDouble, real0 = Time.RealtimeSinceStartup, fixed0 = Time.FixedTimeAsDouble;
        int frame0 = Time.FrameCount;
        w!.StartCoroutine(w.Wait(0.5f));

        host.RunFrames(60);

        Assert.Equal(1.0, Time.GameTimeAsDouble - game0, 5);
        Assert.Equal(1.0, Time.UnscaledTimeAsDouble - unscaled0, 5);
        Assert.Equal(1.0, Time.RealtimeSinceStartup - real0, 5);
        Assert.Equal(1.0, Time.FixedTimeAsDouble - fixed0, 1);
        Assert.Equal(frame0 + 30, w.doneAtFrame);
        // The float view keeps moving with the double sum (to within its own rounding).
        Assert.InRange(Time.GameTime - (float)game0, 0.9f, 1.1f);
    }
}
