/*
 * Checks that engine state belongs to one host's lifetime. Both tests run a first host, change or
 * fill state, dispose it, and then look at the same state under a second host. The two static
 * slots are shared by the tests but hold a separate value per context, so neither test depends on
 * the other having run.
 */
using System.Globalization;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Scenes;

/// <summary>A host leaves nothing behind: what one session changes in the engine's state, the next one does not see.</summary>
public sealed class HostStateTests
{
    private sealed class Spinner : Behaviour
    {
    }

    // Game state kept the way the game keeps its singletons: one value per engine context.
    private static readonly ContextLocal<Spinner> GameSingleton = new();

    // A counter kept the way the game keeps its per-host counts: made on first read in each context.
    private static readonly ContextLocal<List<int>> Counter = new(static () => new List<int>());

    /// <summary>
    /// The clock is replaced before the first host starts, so it counts as outside state: the first
    /// host's own change must be undone back to this clock, not to the system one. The culture is
    /// treated the same way.
    /// </summary>
    [Fact]
    public void Everything_one_host_changed_is_back_to_its_start_for_the_next()
    {
        var clock = new ManualClock(new DateTime(2024, 3, 1, 12, 0, 0));
        Clock.Source = clock;
        CultureInfo culture = CultureInfo.CurrentCulture;
        try
        {
            using (var first = new HeadlessHost(0.05f))
            {
                first.ExpectExceptions = true;
                first.LoadScene("first", _ => GameSingleton.Value = new GameObject("s").AddComponent<Spinner>());
                first.RunFrames(5);
                Time.TimeScale = 0f;
                RenderSettings.Fog = !RenderSettings.Fog;
                RenderSettings.FogStart = 1234f;
                AudioMixer.Instance.MasterVolume = 0.1f;
                Tween.Move(first.Scene!.Find("s")!.Transform, new System.Numerics.Vector3(9f, 0f, 0f), 10f, Ease.Linear);
                EngineErrors.Report(new InvalidOperationException("test fault"), null, "test");
                GameRandom.Seed(99);
                Clock.Source = new ManualClock(new DateTime(2030, 1, 1));
                CultureInfo.CurrentCulture = new CultureInfo("de-DE");
                // Shows that the fault was really counted, so the zero under the second host means
                // something.
                Assert.Equal(1, EngineErrors.Count);
            }
            // No host is alive at this point, so the slot must be empty already, before a new host
            // could have cleared it.
            Assert.Null(GameSingleton.Value);

            using var second = new HeadlessHost();
            Assert.Null(GameSingleton.Value);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(0f, Time.GameTime);
            Assert.Equal(0, Time.FrameCount);
            Assert.Equal(0, EngineErrors.Count);
            Assert.Equal(0, TweenSystem.ActiveCount);
            Assert.Equal(1f, AudioMixer.Instance.MasterVolume);
            Assert.Equal(0L, AudioMixer.Instance.FramesRendered);
            Assert.Null(SceneManager.ActiveScene);
            Assert.Same(second.Input, InputSystem.Current);
            Assert.Same(clock, Clock.Source);
            Assert.Equal(culture, CultureInfo.CurrentCulture);
            // The default is not written down here, so the value is read first and then compared
            // with what Reset gives. Reading it after Reset would prove nothing.
            float fogStart = RenderSettings.FogStart;
            RenderSettings.Reset();
            Assert.Equal(RenderSettings.FogStart, fogStart);
        }
        finally
        {
            // Runs even when an assertion fails. The test's clock was set outside both hosts, so
            // disposing them doesn't remove it and later tests would inherit it.
            Clock.UseSystemClock();
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The two slots differ in how they were made: GameSingleton has no factory, so reading
    /// Required while it is empty throws with the field's name and type, while Counter builds its
    /// list on the first read and then returns that same list.
    /// </summary>
    [Fact]
    public void A_required_slot_gives_its_value_makes_it_or_names_itself_when_empty()
    {
        using (var first = new HeadlessHost())
        {
            var empty = Assert.Throws<InvalidOperationException>(() => GameSingleton.Required);
            Assert.Contains("'GameSingleton' (Spinner)", empty.Message, StringComparison.Ordinal);

            first.LoadScene("first", _ => GameSingleton.Value = new GameObject("s").AddComponent<Spinner>());
            Assert.Same(GameSingleton.Value, GameSingleton.Required);

            List<int> made = Counter.Required;
            // Marks this list, so that the second host's empty one proves that a new list was
            // made.
            made.Add(1);
            Assert.Same(made, Counter.Required);
        }

        // The next host starts with nothing set and its own made value.
        using var second = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => GameSingleton.Required);
        Assert.Empty(Counter.Required);
    }
}
