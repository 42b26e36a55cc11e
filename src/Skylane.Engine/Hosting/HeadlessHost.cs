namespace Skylane.Engine.Hosting;

/// <summary>
/// The host with its window, drawing and real clock switched off: a fixed frame time stepped as fast as
/// possible. Tests and bots drive it through <see cref="GameHost.Input"/>.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(float frameTime = 1f / 60f, double clockStartSeconds = 0d)
        : base(new HostOptions { FrameTime = frameTime, ClockStartSeconds = clockStartSeconds })
    {
    }
}
