using Kravel.Engine;

namespace Kravel.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public string Id = "";
        private void Add(string what) => Calls.Add(Id + "." + what);
        protected internal override void OnCreate() => Add("create");
        protected internal override void OnEnable() => Add("enable");
        protected internal override void OnStart() => Add("start");
        protected internal override void OnFixedUpdate() => Add("fixed");
        protected internal override void OnUpdate() => Add("update");
        protected internal override void OnLateUpdate() => Add("late");
        protected internal override void OnDisable() => Add("disable");
        protected internal override void OnDestroy() => Add("destroy");
        public void Timed() => Add("timed");
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Frame_runs_callbacks_in_the_documented_order()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var calls = new List<string>();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var a = scene.CreateObject("A").AddComponent(new Recorder { Id = "a", Calls = calls });
        var b = scene.CreateObject("B").AddComponent(new Recorder { Id = "b", Calls = calls });
        ((Recorder)a).Invoke(nameof(Recorder.Timed), 0f);
        host.RunFrames(1);
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.fixed", "b.fixed", "a.update", "b.update", "a.timed", "a.late", "b.late" }, calls);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        var scene = host.Runtime.Scenes.CreateScene("S");
        scene.CreateObject("Bad").AddComponent<Thrower>();
        scene.CreateObject("Good").AddComponent(new Recorder { Id = "g", Calls = calls });
        host.RunFrames(2);
        Assert.Equal(2, calls.Count(c => c == "g.update"));
        Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'Bad'") && e.Text.Contains("boom"));
    }
}
