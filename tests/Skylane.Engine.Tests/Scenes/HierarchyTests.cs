/*
 * Checks prefab copies, message broadcasts and parent-relative transforms, mostly inside a
 * headless host with a loaded scene. Small private behaviours serve as probes: one counts the
 * OnShowChunk messages that reach it by method name, another carries a value set by a prefab
 * builder, and a third broadcasts from its own OnEnable. The tests build small object trees, act
 * on the root or parent, and read the probes or transforms below it.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Scenes;

public sealed class HierarchyTests
{
    private sealed class Listener : Behaviour
    {
        public int shown;

        /// <summary>
        /// Found by its name, which the tests pass as a string, so renaming it would leave the
        /// counters at zero.
        /// </summary>
        public void OnShowChunk() => shown++;
    }

    private sealed class Marker : Behaviour
    {
        public int value;
    }

    [Fact]
    public void Instantiate_names_copies_and_builds_fresh_hierarchies()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ => { });
        int builds = 0;
        var prefab = new Prefab("Chunk", root =>
        {
            builds++;
            root.AddComponent<Marker>().value = 7;
            new GameObject("child").Transform.SetParent(root.Transform, false);
        });
        Assert.Equal(7, prefab.Template.GetComponent<Marker>()!.value);
        // The template stays inactive even though its components can be read, while the copies
        // below come out active.
        Assert.False(prefab.Template.ActiveInHierarchy);

        var parent = new GameObject("world");
        GameObject a = EngineObject.Instantiate(prefab, new Vector3(0, 0, 10), Quaternion.Identity, parent.Transform);
        GameObject b = EngineObject.Instantiate(prefab, new Vector3(0, 0, 30), Quaternion.Identity, parent.Transform);
        Assert.Equal("Chunk(Clone)", a.Name);
        // Each copy gets its own child, because the builder runs again for it.
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.Equal(new Vector3(0, 0, 30), b.Transform.Position);
        Assert.True(a.GetComponent<Marker>()!.IsActiveAndEnabled);
        // One run for the template and one each for a and b. A builder must therefore be
        // repeatable, since its side effects happen once per copy as well.
        Assert.Equal(3, builds);
    }

    [Fact]
    public void Broadcast_reaches_active_descendants_only_and_needs_no_receiver()
    {
        using var host = new HeadlessHost();
        Listener? own = null, active = null, hidden = null, belowHidden = null;
        GameObject? root = null;
        host.LoadScene("t", _ =>
        {
            root = new GameObject("root");
            own = root.AddComponent<Listener>();
            var a = new GameObject("a");
            a.Transform.SetParent(root.Transform);
            active = a.AddComponent<Listener>();
            var h = new GameObject("h");
            h.Transform.SetParent(root.Transform);
            hidden = h.AddComponent<Listener>();
            var hc = new GameObject("hc");
            hc.Transform.SetParent(h.Transform);
            belowHidden = hc.AddComponent<Listener>();
            // Switched off after hc is attached. The object hc was not deactivated itself, so its
            // listener tests that an inactive ancestor is enough to block a broadcast.
            h.SetActive(false);
            new GameObject("noReceiver").Transform.SetParent(root.Transform);
        });
        root!.BroadcastMessage("OnShowChunk");
        // A name that no component implements passes without an exception and changes no counter.
        root.BroadcastMessage("NoSuchMethod");
        // The broadcast includes the root's own components, reaches the active child, and skips
        // both the inactive object and the one beneath it.
        Assert.Equal((1, 1, 0, 0), (own!.shown, active!.shown, hidden!.shown, belowHidden!.shown));
        // SendMessage stays on the object itself: the root's counter goes from 1 to 2 while the
        // child's remains 1.
        root.SendMessage("OnShowChunk");
        Assert.Equal((2, 1), (own.shown, active.shown));
    }

    private sealed class ShowsOnEnable : Behaviour
    {
        protected internal override void OnEnable() => GameObject.BroadcastMessage("OnShowChunk");
    }

    [Fact]
    public void Broadcast_from_on_enable_reaches_children_activated_with_it()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ => { });
        var prefab = new Prefab("Chunk", root =>
        {
            root.AddComponent<ShowsOnEnable>();
            var child = new GameObject("coin");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<Listener>();
        });
        GameObject chunk = EngineObject.Instantiate(prefab);
        Listener coin = chunk.GetComponentInChildren<Listener>()!;
        // The count of 1 shows that the child could already receive messages when the parent's
        // OnEnable ran. If children were activated after the parent's callback, the broadcast
        // would miss them.
        Assert.Equal(1, coin.shown);
        chunk.SetActive(false);
        chunk.SetActive(true);
        // Switching the chunk off and on runs OnEnable again, so the same coin gets a second
        // message.
        Assert.Equal(2, coin.shown);
    }

    [Fact]
    public void World_transforms_follow_parents()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = Mathf.Euler(0, 90, 0);
        // A yaw of 90 degrees turns the local offset (0,0,2) into (2,0,0), and adding the parent's
        // (1,0,0) gives (3,0,0). The comparison is approximate because the rotation goes through
        // floats.
        Assert.True(Mathf.Approximately(new Vector3(3, 0, 0), child.Transform.Position));
        child.Transform.Position = new Vector3(1, 0, 5);
        // Setting a world position solves for the local one: the offset from the parent is
        // (0,0,5), and undoing the 90 degree yaw turns it into (-5,0,0).
        Assert.True(Mathf.Approximately(new Vector3(-5, 0, 0), child.Transform.LocalPosition));
        child.Transform.SetParent(null);
        // Detaching with null keeps the world position, so the local position has to be
        // recomputed.
        Assert.True(Mathf.Approximately(new Vector3(1, 0, 5), child.Transform.Position));
        child.Transform.LookAt(new Vector3(1, 0, 10));
        Assert.True(Mathf.Approximately(Vector3.UnitZ, child.Transform.Forward));
    }
}
