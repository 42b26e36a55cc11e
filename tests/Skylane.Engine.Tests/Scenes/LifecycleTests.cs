/*
 * Pins down the order in which lifecycle callbacks run across components, frames and activation
 * changes. Recorder components append "label.Callback" entries to one static list, and the tests
 * drive a headless host frame by frame and compare the list, or a slice of it, with the expected
 * sequence. The onUpdate hook lets a test act in the middle of a frame. Because the list is
 * shared, it must be cleared before each test, and some tests clear it again to drop setup
 * entries.
 */
using Skylane.Engine;

namespace Skylane.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    private static readonly List<string> Calls = new();

    private class Recorder : Behaviour
    {
        public string label = "";
        public Action<Recorder>? onUpdate;

        protected internal override void Awake() => Calls.Add($"{label}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{label}.OnEnable");
        protected internal override void Start() => Calls.Add($"{label}.Start");
        protected internal override void Update()
        {
            Calls.Add($"{label}.Update");
            // Called after the entry is logged, so an Update whose hook throws or deactivates
            // something still appears in the list.
            onUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Calls.Add($"{label}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{label}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{label}.OnDestroy");
    }

    /// <summary>
    /// A negative order places this type ahead of plain Recorders, whichever was created first. The
    /// callbacks themselves are inherited.
    /// </summary>
    [ExecutionOrder(-50)]
    private sealed class Early : Recorder
    {
    }

    /// <summary>
    /// Labels the component after AddComponent has returned. The expected "a.Awake" entry shows
    /// that, inside a LoadScene builder, Awake has not run by then; otherwise the entry would carry
    /// an empty label.
    /// </summary>
    private static Recorder Add(GameObject go, string label)
    {
        Recorder r = go.AddComponent<Recorder>();
        r.label = label;
        return r;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each of them.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void Builder_fields_are_set_before_awake_and_start_waits_for_the_first_frame()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ => Add(new GameObject("a"), "a"));
        // Loading the scene runs Awake and OnEnable, but Start is held back until a frame runs.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        host.RunFrame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Calls);
    }

    [Fact]
    public void Start_follows_execution_order_then_creation_order()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ =>
        {
            Add(new GameObject("1"), "first");
            Add(new GameObject("2"), "second");
            // Created last yet expected first, so execution order has to win over creation order.
            new GameObject("3").AddComponent<Early>().label = "early";
        });
        Calls.Clear();
        host.RunFrame();
        // The whole batch of Start calls comes before the first Update. LateUpdate entries are
        // filtered out to keep the comparison to these two phases.
        Assert.Equal(
            new[] { "early.Start", "first.Start", "second.Start", "early.Update", "first.Update", "second.Update" },
            Calls.Where(c => !c.EndsWith("LateUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        GameObject? holder = null;
        host.LoadScene("t", _ =>
        {
            holder = new GameObject("a");
            Recorder a = Add(holder, "a");
            a.onUpdate = self =>
            {
                // True during the second RunFrame, so the extra component is added once and not in
                // each frame.
                if (Time.FrameCount == 2)
                {
                    Add(self.GameObject, "late");
                }
            };
        });
        host.RunFrame();
        host.RunFrame();
        // Drops whatever the new component logged while being added, leaving the third frame alone
        // in the list.
        Calls.Clear();
        host.RunFrame();
        // The new component's Start comes before a.Update, although a is older, because pending
        // starts are handled ahead of the update pass.
        Assert.Equal(new[] { "late.Start", "a.Update", "late.Update", "a.LateUpdate", "late.LateUpdate" }, Calls);
    }

    [Fact]
    public void Object_deactivated_mid_frame_skips_its_remaining_calls()
    {
        using var host = new HeadlessHost();
        GameObject? victim = null;
        host.LoadScene("t", _ =>
        {
            Recorder killer = Add(new GameObject("killer"), "killer");
            victim = new GameObject("victim");
            Add(victim, "victim");
            killer.onUpdate = _ => victim!.SetActive(false);
        });
        host.RunFrame();
        // Skips the Awake and OnEnable entries of both objects. OnDisable appears straight after
        // killer.Update, so SetActive acts at once, and the victim then gets neither Update nor
        // LateUpdate in that frame.
        Assert.Equal(
            new[] { "killer.Start", "victim.Start", "killer.Update", "victim.OnDisable", "killer.LateUpdate" },
            Calls.Skip(4));
        Calls.Clear();
        victim!.SetActive(true);
        host.RunFrame();
        // Reactivation brings OnEnable but no second Awake or Start. The killer's hook is still in
        // place and switches the victim off again before its Update.
        Assert.Equal(new[] { "victim.OnEnable", "killer.Update", "victim.OnDisable", "killer.LateUpdate" }, Calls);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_destroy_disables_first()
    {
        using var host = new HeadlessHost();
        GameObject? go = null;
        host.LoadScene("t", _ =>
        {
            go = new GameObject("a");
            // Must come before Add, so that the component is attached to an object that is already
            // inactive and its Awake is put off.
            go.SetActive(false);
            Add(go, "a");
        });
        host.RunFrame();
        Assert.Empty(Calls);
        go!.SetActive(true);
        // Both callbacks run inside SetActive, with no frame in between.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        EngineObject.Destroy(go);
        // Destroy also takes effect at once: OnDisable, then OnDestroy. Start is missing because
        // no frame ran while the object was active.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, Calls);
        Assert.True(go.IsDestroyed);
        Assert.Empty(host.Scene!.RootObjects);
    }

    [Fact]
    public void Exception_in_a_component_is_counted_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost { ExpectExceptions = true };
        host.LoadScene("t", _ =>
        {
            // Created before "good", so its exception is thrown earlier in the update pass and
            // would cut off good.Update if it escaped.
            Add(new GameObject("bad"), "bad").onUpdate = _ => throw new InvalidOperationException("boom");
            Add(new GameObject("good"), "good");
        });
        host.RunFrames(2);
        // One throw in each of two frames makes 2, so a component that fails is still updated in
        // the next frame.
        Assert.Equal(2, host.Exceptions.Count);
        Assert.Equal(2, Calls.Count(c => c == "good.Update"));
        Assert.Equal(2, EngineErrors.Count);
    }
}
