using System.Globalization;

namespace Skylane.Engine;

/// <summary>
/// The engine-wide state a host owns while it runs: the clocks, tweens, render settings, error counters, the
/// current input devices, the audio mixer, the pointer router and screenshot requests, plus whatever the game
/// registers with <see cref="RegisterReset"/> (its own static singletons). A host resets all of it when it starts
/// and again when it is disposed, so one session never sees what an earlier one left. What code outside the
/// host sets on purpose before starting one (the wall clock, the random source, the culture) is kept while the
/// host runs and put back as it was when the host is disposed.
/// </summary>
public static class EngineState
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Add a reset of game-owned static state, run whenever a host starts or ends. Registering the same
    /// delegate again does nothing.
    /// </summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (!Resets.Contains(reset))
            {
                Resets.Add(reset);
            }
        }
    }

    /// <summary>Clear the frame state and capture what is to be put back later.</summary>
    internal static Snapshot Install()
    {
        var snapshot = new Snapshot(Clock.Source, GameRandom.Source, CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture, Log.MinimumLevel, Log.ConsoleLevel);
        SceneManager.UnloadActive();
        ResetFrameState();
        return snapshot;
    }

    /// <summary>Clear the frame state again and put back what was set before the host started.</summary>
    internal static void Restore(in Snapshot snapshot)
    {
        SceneManager.UnloadActive();
        ResetFrameState();
        Clock.Source = snapshot.Clock;
        GameRandom.Source = snapshot.Random;
        CultureInfo.CurrentCulture = snapshot.Culture;
        CultureInfo.CurrentUICulture = snapshot.UiCulture;
        Log.MinimumLevel = snapshot.LogLevel;
        Log.ConsoleLevel = snapshot.ConsoleLevel;
    }

    private static void ResetFrameState()
    {
        Time.Reset();
        TweenSystem.Clear();
        RenderSettings.Reset();
        EngineErrors.ResetCount();
        AudioMixer.Instance.Reset();
        PointerRouter.Reset();
        ScreenCapture.Reset();
        InputSystem.Current = null;
        Action[] resets;
        lock (Gate)
        {
            resets = Resets.ToArray();
        }
        foreach (Action reset in resets)
        {
            reset();
        }
    }

    internal readonly record struct Snapshot(IClock Clock, Random Random, CultureInfo Culture, CultureInfo UiCulture, LogLevel LogLevel, LogLevel ConsoleLevel);
}
