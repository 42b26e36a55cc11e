using Skylane.Engine;

namespace Skylane.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string label = "";

        protected internal override void Awake() => Calls.Add($"{label}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{label}.OnEnable");
        protected internal override void Start() => Calls.Add($"{label}.Start");
        protected internal override void Update() => Calls.Add($"{label}.Update");
        protected internal override void LateUpdate() => Calls.Add($"{label}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{label}.OnDisable");
    }

    [Fact]
    public void Builder_fields_are_set_before_awake_and_start_waits_for_the_first_frame()
    {
        Recorder.Calls.Clear();
        using var host = new HeadlessHost();
        host.LoadScene("t", _ =>
        {
            var go = new GameObject("a");
            go.AddComponent<Recorder>().label = "a";
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Calls);
    }
}
