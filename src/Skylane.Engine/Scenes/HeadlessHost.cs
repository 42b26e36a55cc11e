namespace Skylane.Engine;

/// <summary>
/// Runs scenes without a window, GPU or sound device: a fixed frame time stepped as fast as possible.
/// Tests and bots drive it through <see cref="Input"/>. Exceptions caught inside frames are collected in
/// <see cref="Exceptions"/>; <see cref="Dispose"/> throws if any were caught and not expected.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<string> _exceptions = new();
    private readonly Action<Exception, string> _onCaught;

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        SceneManager.UnloadActive();
        Loop = new GameLoop();
        EngineErrors.ResetCount();
        _onCaught = (ex, where) => _exceptions.Add($"{where}: {ex.GetType().Name}: {ex.Message}");
        EngineErrors.Caught += _onCaught;
    }

    public GameLoop Loop { get; }

    public InputSystem Input => Loop.Input;

    public float FrameTime { get; set; }

    public Scene? Scene => SceneManager.ActiveScene;

    /// <summary>Exceptions caught in frames so far, as "where: type: message".</summary>
    public IReadOnlyList<string> Exceptions => _exceptions;

    /// <summary>When set, <see cref="Dispose"/> does not fail on caught exceptions.</summary>
    public bool ExpectExceptions { get; set; }

    public int FramesRun { get; private set; }

    public Scene LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        return SceneManager.ActiveScene!;
    }

    public Scene LoadScene(string name, Action<Scene> builder) => SceneManager.LoadScene(name, builder);

    public void RunFrame() => RunFrame(FrameTime);

    public void RunFrame(float dt)
    {
        Loop.Step(dt);
        AudioMixer.Instance.AdvanceSeconds(dt);
        FramesRun++;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Run frames totalling at least <paramref name="seconds"/> of frame time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Run frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    public void Dispose()
    {
        EngineErrors.Caught -= _onCaught;
        Loop.Shutdown();
        if (_exceptions.Count > 0 && !ExpectExceptions)
        {
            throw new InvalidOperationException("exceptions were caught in frames:\n" + string.Join("\n", _exceptions));
        }
    }
}
