using System.Diagnostics;

namespace Skylane.Engine.Hosting;

/// <summary>
/// The frame loop. One <see cref="Step"/> is one frame, in this order: new components' Start → fixed steps
/// (FixedUpdate, then contacts) → input dispatch → Update → routines → tweens → LateUpdate → end-of-frame
/// hooks → draw → end-of-frame routines → a pending scene load.
/// </summary>
public sealed class GameLoop
{
    private double _fixedAccumulator;

    /// <param name="input">The devices the host feeds; a fresh set when not given.</param>
    /// <param name="clockStartSeconds">Where the clocks start (a test of long uptimes starts them days in).</param>
    public GameLoop(InputSystem? input = null, double clockStartSeconds = 0d)
    {
        Input = input ?? new InputSystem();
        Context = EngineContext.Current;
        Context.Loop = this;
        Context.Input = Input;
        Time.Reset(clockStartSeconds);
    }

    /// <summary>The loop of the current context, if it has one.</summary>
    public static GameLoop? Current => EngineContext.Current.Loop;

    /// <summary>The context this loop steps (the one current where it was made).</summary>
    public EngineContext Context { get; }

    public InputSystem Input { get; }

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public bool InFrame { get; private set; }

    public bool ApplicationPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Duration of the engine's own work in the last frame (drawing excluded), in milliseconds.</summary>
    public double LastFrameWorkMs { get; private set; }

    /// <summary>Whether the last frame had a scene to draw and a backend drew it.</summary>
    public bool DrewLastFrame { get; private set; }

    /// <summary>Called after all per-frame updates and LateUpdate; one-frame flags are cleared here (the current context's loop).</summary>
    public static event Action? FrameEnded
    {
        add => EngineContext.Current.FrameEnded += value;
        remove => EngineContext.Current.FrameEnded -= value;
    }

    /// <summary>The backend's drawing of the frame; runs after the end-of-frame hooks.</summary>
    public Action<Scene>? Draw { get; set; }

    /// <summary>Runs after drawing (screenshots), before end-of-frame routines.</summary>
    public Action? AfterDraw { get; set; }

    /// <summary>Run one frame of <paramref name="deltaSeconds"/> (clamped to <see cref="Time.MaximumDeltaTime"/>).</summary>
    public void Step(float deltaSeconds, double? realSeconds = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        Context.MakeCurrent();
        InFrame = true;
        try
        {
            float unscaled = Math.Clamp(deltaSeconds, 0f, Time.MaximumDeltaTime);
            Time.FrameCount++;
            Time.UnscaledDeltaTime = unscaled;
            Time.DeltaTime = unscaled * Time.TimeScale;
            Time.GameTimeAsDouble += Time.DeltaTime;
            Time.UnscaledTimeAsDouble += unscaled;
            Time.RealtimeSinceStartup += realSeconds ?? deltaSeconds;

            Scene? scene = SceneManager.ActiveScene;
            if (scene is not null)
            {
                scene.RunPendingStarts();
                RunFixedSteps(scene);
            }
            Input.Dispatch();
            scene = SceneManager.ActiveScene;
            if (scene is not null)
            {
                scene.RunUpdate();
                scene.Routines.StepFrame();
            }
            TweenSystem.Update(Time.DeltaTime);
            scene?.RunLateUpdate();
            InputAxes.RecordMouse();
            try
            {
                Context.RaiseFrameEnded();
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, null, "end of frame");
            }
            Input.EndFrame();
            PreferenceStore.FlushIfDirty();
            LastFrameWorkMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            DrewLastFrame = false;
            if (scene is not null && !scene.IsUnloaded && Draw is not null)
            {
                Draw(scene);
                DrewLastFrame = true;
            }
            AfterDraw?.Invoke();
            if (scene is not null && !scene.IsUnloaded)
            {
                scene.Routines.StepEndOfFrame();
            }
        }
        finally
        {
            InFrame = false;
        }
        SceneManager.ProcessPendingLoad();
    }

    private void RunFixedSteps(Scene scene)
    {
        float dt = Time.FixedDeltaTime;
        _fixedAccumulator += Time.DeltaTime;
        float frameDelta = Time.DeltaTime;
        Time.InFixedStep = true;
        Time.DeltaTime = dt;
        try
        {
            // A tiny tolerance keeps 0.02 s frames at exactly one step despite float rounding.
            while (_fixedAccumulator >= dt - 1e-7)
            {
                _fixedAccumulator -= dt;
                Time.FixedTimeAsDouble += dt;
                scene.RunFixedUpdate();
                scene.Physics.Step(dt);
            }
        }
        finally
        {
            Time.InFixedStep = false;
            Time.DeltaTime = frameDelta;
        }
    }

    /// <summary>The window lost or regained focus (or was minimised): tell every component.</summary>
    public void SetApplicationPaused(bool paused)
    {
        Context.MakeCurrent();
        if (paused == ApplicationPaused)
        {
            return;
        }
        ApplicationPaused = paused;
        SceneManager.ActiveScene?.SendApplicationPause(paused);
    }

    /// <summary>Ask the host to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The application is ending: components hear it once, then preferences are written.</summary>
    public void Shutdown()
    {
        Context.MakeCurrent();
        SceneManager.ActiveScene?.SendApplicationQuit();
        PreferenceStore.Save();
        SceneManager.UnloadActive();
        TweenSystem.Clear();
        if (Context.Loop == this)
        {
            Context.Loop = null;
        }
    }
}
