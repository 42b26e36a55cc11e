/*
 * Runs small behaviours of different inheritance shapes and compares what they logged with what
 * they should have received. Each derives from Logged, whose list is the only record of the calls.
 * The first test takes its shapes from a table and drives the engine's own hooks through a frame
 * and a pause; the second sends messages and starts routines by name.
 */
using System.Collections;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Scenes;

/// <summary>
/// Which calls a behaviour gets is found from its type, once: overrides anywhere between it and Behaviour, overloads
/// beside them, and name-based calls that reach private methods of base classes.
/// </summary>
public sealed class HookDiscoveryTests
{
    /// <summary>
    /// Public because the public Shapes table names it in its type; the concrete shapes can stay
    /// private since they appear only inside the lambdas.
    /// </summary>
    public abstract class Logged : Behaviour
    {
        public readonly List<string> log = new();
    }

    private class OverridesInBase : Logged
    {
        protected internal override void Start() => log.Add("Start");
        protected internal override void FixedUpdate() => log.Add("FixedUpdate");
        protected internal override void OnApplicationPause(bool paused) => log.Add($"Pause:{paused}");
    }

    /// <summary>
    /// Declares nothing, so a search limited to the methods declared on the object's own type would
    /// find no hooks here.
    /// </summary>
    private sealed class InheritsOnly : OverridesInBase
    {
    }

    private class MiddleOverride : Logged
    {
        protected internal override void LateUpdate() => log.Add("LateUpdate");
    }

    private sealed class LeafOverride : MiddleOverride
    {
        protected internal override void Update() => log.Add("Update");
    }

    /// <summary>
    /// Only the parameterless Update is an override. The other two share a hook's name but not its
    /// signature, so a search by name alone would be ambiguous for Update and would wrongly find a
    /// LateUpdate.
    /// </summary>
    private sealed class WithOverloads : Logged
    {
        protected internal override void Update() => log.Add("Update");

        public void Update(int times) => log.Add($"Update({times})");

        public void LateUpdate(float late) => log.Add($"LateUpdate({late})");
    }

    private sealed class NoHooks : Logged
    {
        public void Tick() => log.Add("Tick");
    }

    public static TheoryData<string, Func<GameObject, Logged>, string[]> Shapes => new()
    {
        { "override in the base class only", go => go.AddComponent<InheritsOnly>(), ["Start", "FixedUpdate", "Pause:True"] },
        { "overrides at two levels", go => go.AddComponent<LeafOverride>(), ["Update", "LateUpdate"] },
        { "an override beside overloads of its name", go => go.AddComponent<WithOverloads>(), ["Update"] },
        { "no override", go => go.AddComponent<NoHooks>(), [] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_behaviour_gets_the_calls_it_overrides_wherever_they_are_declared(string shape, Func<GameObject, Logged> add, string[] firstFrame)
    {
        // One frame has to be enough for each expected call, including the FixedUpdate in the
        // first row.
        using var host = new HeadlessHost(0.02f);
        Logged? b = null;
        host.LoadScene("t", _ => b = add(new GameObject(shape)));
        host.RunFrame();
        host.Loop.SetApplicationPaused(true);
        // Drops repeats and sorts both sides, so the test is about which calls arrive, not how
        // often or in what order.
        Assert.Equal(firstFrame.Order(StringComparer.Ordinal), b!.log.Distinct().Order(StringComparer.Ordinal));
    }

    private class MessageBase : Logged
    {
        /// <summary>
        /// Reflection on the leaf type does not return private methods of its base, so finding this
        /// one means searching the base types as well.
        /// </summary>
        private void Ping() => log.Add("base.Ping");

        protected IEnumerator CRCount()
        {
            log.Add("routine.0");
            yield return null;
            log.Add("routine.1");
        }

        public void Throws() => throw new InvalidOperationException("thrown by the receiver");
    }

    private sealed class MessageLeaf : MessageBase
    {
        public void Pong() => log.Add("leaf.Pong");
    }

    /// <summary>
    /// An unknown message is ignored, while an unknown routine name throws, as does a method that
    /// is not a routine, such as Pong. The receiver's exception doesn't reach the sender; it is
    /// recorded with its own type, not inside reflection's TargetInvocationException.
    /// </summary>
    [Fact]
    public void Messages_and_named_routines_reach_base_class_methods_and_report_the_receivers_own_exception()
    {
        using var host = new HeadlessHost { ExpectExceptions = true };
        MessageLeaf? leaf = null;
        host.LoadScene("t", _ => leaf = new GameObject("leaf").AddComponent<MessageLeaf>());

        leaf!.SendMessage("Ping");
        leaf.SendMessage("Pong");
        leaf.SendMessage("NoSuchMethod");
        leaf.StartCoroutine("CRCount");
        // The routine logs its first entry before the yield and needs this frame to go on to the
        // second.
        host.RunFrame();
        Assert.Equal(new[] { "base.Ping", "leaf.Pong", "routine.0", "routine.1" }, leaf.log);

        leaf.SendMessage("Throws");
        Assert.Single(host.Exceptions);
        InvalidOperationException thrown = Assert.IsType<InvalidOperationException>(EngineErrors.Last);
        Assert.Equal("thrown by the receiver", thrown.Message);

        Assert.Throws<MissingMethodException>(() => leaf.StartCoroutine("Pong"));
        Assert.Throws<MissingMethodException>(() => leaf.StartCoroutine("NoSuchRoutine"));
    }
}
