/*
 * Builds a small scene in a headless host and checks which contact callbacks reach a component.
 * Build places a "plane" with a kinematic body at the origin, a trigger sphere at z = 5 and a box
 * wall under a parent at z = 10. Each test then moves or switches objects, runs frames so that
 * contacts are worked out, and reads what the Probe has recorded.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// Records each enter callback as "name:tag", so a test can check both what was touched and how
    /// often.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> triggers = new();
        public readonly List<string> collisions = new();

        protected internal override void OnTriggerEnter(Collider other) => triggers.Add($"{other.GameObject.Name}:{other.Tag}");

        protected internal override void OnCollisionEnter(Collision collision) => collisions.Add($"{collision.GameObject.Name}:{collision.GameObject.Tag}");
    }

    private static (Probe plane, GameObject coin, GameObject wall) Build(HeadlessHost host)
    {
        Probe? plane = null;
        GameObject? coin = null, wall = null;
        host.LoadScene("t", _ =>
        {
            var p = new GameObject("plane") { Tag = "Player" };
            p.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
            // The body is what lets the plane take part in contacts; being kinematic leaves its
            // position to the tests.
            p.AddComponent<Rigidbody>().isKinematic = true;
            plane = p.AddComponent<Probe>();

            coin = new GameObject("coin");
            coin.Transform.Position = new Vector3(0, 0, 5);
            SphereCollider s = coin.AddComponent<SphereCollider>();
            s.isTrigger = true;

            var obstacleRoot = new GameObject("tower");
            obstacleRoot.Transform.Position = new Vector3(0, 0, 10);
            wall = new GameObject("wallPart") { Tag = "Obstacle" };
            // With false the local position stays zero, so the wall sits exactly at its parent, z
            // = 10.
            wall.Transform.SetParent(obstacleRoot.Transform, false);
            wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 1);
        });
        // The locals are set only inside the callback, so this relies on LoadScene having run it
        // before returning.
        return (plane!, coin!, wall!);
    }

    [Fact]
    public void Trigger_enter_fires_once_per_touch_and_again_after_reenable()
    {
        using var host = new HeadlessHost(0.02f);
        (Probe plane, GameObject coin, _) = Build(host);
        plane.Transform.Position = new Vector3(0, 0, 5);
        host.RunFrames(5);
        Assert.Equal(new[] { "coin:Untagged" }, plane.triggers);

        // Switching off ends the touch once frames have run, so switching on again counts as a new
        // enter. The same holds below for the collider alone, taking the count from 1 to 2 to 3.
        coin.SetActive(false);
        host.RunFrames(2);
        coin.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(2, plane.triggers.Count);

        coin.GetComponent<SphereCollider>()!.Enabled = false;
        host.RunFrames(2);
        coin.GetComponent<SphereCollider>()!.Enabled = true;
        host.RunFrames(2);
        Assert.Equal(3, plane.triggers.Count);
    }

    [Fact]
    public void Child_collider_reports_the_child_object_and_tag()
    {
        using var host = new HeadlessHost(0.02f);
        (Probe plane, _, _) = Build(host);
        host.RunFrame();
        // The plane's box now spans z 8.7 to 9.7 and the wall's 9.5 to 10.5, an overlap of 0.2.
        plane.Transform.Position = new Vector3(0.5f, 0.5f, 9.2f);
        host.RunFrames(3);
        Assert.Equal(new[] { "wallPart:Obstacle" }, plane.collisions);
        Assert.Empty(plane.triggers);
    }

    [Fact]
    public void Rotated_box_only_touches_where_it_really_is()
    {
        using var host = new HeadlessHost(0.02f);
        (Probe plane, _, GameObject wall) = Build(host);
        // Turning the parent turns the child's box with it, so the thin bar runs along the line x
        // = y.
        wall.Transform.Parent!.LocalRotation = Mathf.Euler(0, 0, 45);
        wall.GetComponent<BoxCollider>()!.size = new Vector3(4, 0.2f, 1);
        // Inside the rotated box's world bounds but off its diagonal.
        plane.Transform.Position = new Vector3(1.6f, -1.6f, 10);
        plane.Transform.LocalScale = new Vector3(0.2f);
        host.RunFrames(2);
        Assert.Empty(plane.collisions);
        // This point lies on the bar's axis, about 1.70 from its centre and within its half length
        // of 2.
        plane.Transform.Position = new Vector3(1.2f, 1.2f, 10);
        host.RunFrames(2);
        Assert.Single(plane.collisions);
    }

    [Fact]
    public void Pairs_without_a_body_are_never_tested()
    {
        using var host = new HeadlessHost(0.02f);
        (Probe plane, GameObject coin, _) = Build(host);
        var other = new GameObject("other");
        Probe p = other.AddComponent<Probe>();
        other.AddComponent<SphereCollider>();
        // The two spheres overlap fully and the coin is a trigger, but neither has a Rigidbody, so
        // no callback may come.
        other.Transform.Position = coin.Transform.Position;
        host.RunFrames(2);
        Assert.Empty(p.triggers);
    }
}
