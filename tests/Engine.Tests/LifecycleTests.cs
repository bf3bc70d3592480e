/*
 * Drives whole engine frames through a HeadlessHost and checks when components are created,
 * enabled, started, updated and destroyed. The nested recorder components write their callbacks as
 * text into a list, and the tests compare that list with the expected sequence. A recording
 * physics world takes the place of a real one where fixed steps have to be counted or ordered.
 * Later tests cover what Instantiate copies and what the find methods return. Some callbacks come
 * at once on AddComponent or SetActive while others wait for a frame, so the place of the
 * RunFrames calls matters.
 */
using Kravel.Engine;

namespace Kravel.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Logs each callback as "id.name". Several recorders can be given the same Calls list, which
    /// then holds one sequence across objects, such as "a.update" before "b.update".
    /// </summary>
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

    /// <summary>
    /// Stands in for the physics world and simulates nothing: each Step adds one "physics" entry,
    /// so the length of the list is the number of fixed steps run.
    /// </summary>
    private sealed class RecordingPhysics : IPhysicsWorld
    {
        public List<string> Calls = new();
        public System.Numerics.Vector2 Gravity { get; set; }
        public void Step(float deltaSeconds) => Calls.Add("physics");
    }

    [Fact]
    public void Frame_runs_callbacks_in_the_documented_order()
    {
        var calls = new List<string>();
        var host = new HeadlessHost(new EngineRuntimeOptions { Physics = new RecordingPhysics { Calls = calls } }, frameSeconds: 0.02f);
        var scene = host.Runtime.Scenes.CreateScene("S");
        // Both objects are live, so create and enable run inside AddComponent. That is why
        // "a.enable" comes before "b.create" in the expected list, ahead of anything the frame
        // does.
        var a = scene.CreateObject("A").AddComponent(new Recorder { Id = "a", Calls = calls });
        var b = scene.CreateObject("B").AddComponent(new Recorder { Id = "b", Calls = calls });
        ((Recorder)a).Invoke(nameof(Recorder.Timed), 0f);
        // One frame of 0.02 s is worth one fixed step, so "physics" appears once, after the fixed
        // callbacks of both components. The call timed with a delay of 0 is due in this same frame
        // and runs between the updates and the late updates.
        host.RunFrames(1);
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.fixed", "b.fixed", "physics", "a.update", "b.update", "a.timed", "a.late", "b.late" }, calls);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        var scene = host.Runtime.Scenes.CreateScene("S");
        scene.CreateObject("Bad").AddComponent<Thrower>();
        scene.CreateObject("Good").AddComponent(new Recorder { Id = "g", Calls = calls });
        // Two frames show that the error costs neither the rest of the current frame nor the next
        // one: the good component, created after the throwing one, still gets both of its updates.
        host.RunFrames(2);
        Assert.Equal(2, calls.Count(c => c == "g.update"));
        Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'Bad'") && e.Text.Contains("boom"));
    }

    [Fact]
    public void Physics_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        var calls = new List<string>();
        var host = new HeadlessHost(new EngineRuntimeOptions { Physics = new RecordingPhysics { Calls = calls } }, frameSeconds: 0.05f);
        host.Runtime.Scenes.CreateScene("S");
        // A 0.05 s frame is worth 2.5 steps of 0.02 s, so the unused time has to carry over
        // between frames. Rounding down per frame would give 8 steps instead of 10.
        host.RunFrames(4); // 0.2 s = 10 steps
        Assert.Equal(10, calls.Count);
        host.Runtime.Time.TimeScale = 0;
        host.RunFrames(10);
        Assert.Equal(10, calls.Count);
        host.Runtime.Time.TimeScale = 1;
        host.Runtime.RunFrame(2f); // a hitch: capped, and the backlog is dropped
        Assert.Equal(10 + EngineRuntime.MaxFixedStepsPerFrame, calls.Count);
        // Exactly one more step shows that the time above the cap was thrown away. Had the backlog
        // of the 2 s frame been kept, this short frame would run further steps from it.
        host.Runtime.RunFrame(0.02f);
        Assert.Equal(11 + EngineRuntime.MaxFixedStepsPerFrame, calls.Count);
    }

    [Fact]
    public void Component_added_at_run_time_is_created_at_once_and_started_before_its_first_update()
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        var go = host.Runtime.Scenes.CreateScene("S").CreateObject("A");
        host.RunFrames(1);
        go.AddComponent(new Recorder { Id = "r", Calls = calls });
        // No frame has run since AddComponent, so create and enable must have been called directly
        // by it; start waits for the next frame.
        Assert.Equal(new[] { "r.create", "r.enable" }, calls);
        host.RunFrames(1);
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.fixed", "r.update", "r.late" }, calls.Take(6));
    }

    /// <summary>
    /// Switches its own object off in the middle of creation, which must hold back the components
    /// after it and the children.
    /// </summary>
    private sealed class HideOnCreate : Component
    {
        protected internal override void OnCreate() => GameObject.SetActive(false);
    }

    // Instantiate copies lists, so copies report into a shared log.
    private sealed class SharedRecorder : Component
    {
        /// <summary>
        /// Each thread has its own value, so a test running on another thread cannot write into
        /// this list. It is null until set on the current thread, and the callbacks would then
        /// throw, so a test assigns it before creating any live recorder.
        /// </summary>
        [ThreadStatic] public static List<string>? Calls;
        public string Id = "";
        protected internal override void OnCreate() => Calls!.Add(Id + ".create");
        protected internal override void OnEnable() => Calls!.Add(Id + ".enable");
        protected internal override void OnStart() => Calls!.Add(Id + ".start");
    }

    [Fact]
    public void An_object_switched_off_in_OnCreate_creates_its_other_components_and_children_only_when_switched_on()
    {
        var host = new HeadlessHost();
        var calls = SharedRecorder.Calls = new List<string>();
        var template = host.Runtime.CreateTemplate("Popup");
        // Added before the recorder, so its OnCreate has already hidden the popup when the
        // recorder's turn comes.
        template.AddComponent<HideOnCreate>();
        template.AddComponent(new SharedRecorder { Id = "p" });
        var child = host.Runtime.CreateTemplate("Child");
        child.Transform.SetParent(template.Transform);
        child.AddComponent(new SharedRecorder { Id = "c" });
        host.Runtime.Scenes.CreateScene("S");

        var popup = host.Runtime.Instantiate(template);
        host.RunFrames(1);
        // Even a full frame creates nothing further on the hidden object: neither "p" beside the
        // hiding component nor "c" below it.
        Assert.Empty(calls);
        // HideOnCreate must not get a second OnCreate here, or it would hide the popup again and
        // the two starts would never come.
        popup.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[] { "p.create", "p.enable", "c.create", "c.enable", "p.start", "c.start" }, calls);
    }

    [Fact]
    public void Deactivation_disables_children_and_reactivation_does_not_start_twice()
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var parent = scene.CreateObject("P");
        var child = host.Runtime.CreateTemplate("C");
        // Moving the template below a live parent makes it live too, so the recorder added next is
        // created and enabled at once.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Recorder { Id = "c", Calls = calls });
        host.RunFrames(1);
        parent.SetActive(false);
        // Checked without running a frame: disabling reaches the child inside SetActive, and Find
        // stops seeing it just as early.
        Assert.Equal("c.disable", calls[^1]);
        Assert.Null(host.Runtime.Find("C"));
        host.RunFrames(1);
        parent.SetActive(true);
        host.RunFrames(1);
        Assert.Single(calls, c => c == "c.start");
        // One enable from joining the live parent and one from the reactivation, against a single
        // start: a component starts once in its life but is enabled each time it comes back.
        Assert.Equal(2, calls.Count(c => c == "c.enable"));
        Assert.Same(child, host.Runtime.Find("C"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_cancels_timed_calls()
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        var go = host.Runtime.Scenes.CreateScene("S").CreateObject("A");
        var r = go.AddComponent(new Recorder { Id = "r", Calls = calls });
        ((Recorder)r).Invoke(nameof(Recorder.Timed), 0.5f);
        // Starts the component and uses up only a small part of the 0.5 s delay, so the timed call
        // is still pending when the object is destroyed.
        host.RunFrames(1);
        host.Runtime.Destroy(go);
        // Destroy only marks the object. It stays usable until a frame finishes, and that frame is
        // run next.
        Assert.False(go.IsDestroyed);
        host.Runtime.RunFrame(1 / 60f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "r.disable", "r.destroy" }, calls.TakeLast(2));
        // Runs well past the 0.5 s delay, so a timed call that had survived its object would have
        // shown up in the log.
        host.RunSeconds(1f);
        Assert.DoesNotContain("r.timed", calls);
        Assert.Empty(host.Runtime.Scenes.GetSceneAt(0).Roots);
    }

    /// <summary>
    /// Holds the kinds of member that a copy must treat differently: references into the copied
    /// tree, a list of them, a reference out of the tree, and an event.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Inner;
        public Holder? Self;
        public List<GameObject> Items = new();
        public GameObject? Outside;
        public event Action? Fired;
        public bool HasSubscribers => Fired is not null;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var outside = scene.CreateObject("Outside");
        var template = host.Runtime.CreateTemplate("T");
        var inner = host.Runtime.CreateTemplate("Inner");
        inner.Transform.SetParent(template.Transform);
        var h = template.AddComponent<Holder>();
        // Inner, Self and the list entry lie inside the template tree and must be redirected to
        // their counterparts in the copy. Outside is not part of the tree, so the copy has to
        // share it.
        h.Inner = inner; h.Self = h; h.Items.Add(inner); h.Outside = outside;
        h.Fired += () => { };

        var copy = host.Runtime.Instantiate(template, scene: scene, position: new System.Numerics.Vector3(3, 4, 0));
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        Assert.Same(copy.Transform.GetChild(0).GameObject, hc.Inner);
        Assert.Same(hc, hc.Self);
        // The list itself must be a new one, or adding an item to one holder would change the
        // other. Its entry is redirected like a plain field.
        Assert.NotSame(h.Items, hc.Items);
        Assert.Same(hc.Inner, hc.Items[0]);
        Assert.Same(outside, hc.Outside);
        // Handlers are not carried over; otherwise raising the event on the copy would call code
        // that was subscribed to the template.
        Assert.False(hc.HasSubscribers);
        Assert.Equal(3, copy.Transform.Position.X);
        Assert.True(copy.ActiveInHierarchy);
        // A template stays inactive while its copy is live, although neither was switched by hand.
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_of_a_live_child_without_a_parent_keeps_the_childs_world_pose()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var parent = scene.CreateObject("Parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 2, 0);
        parent.Transform.Rotation = 90;
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var child = scene.CreateObject("Child");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        // The local offset (1, 0) is scaled by 2 to (2, 0), turned by 90° to (0, 2) and moved by
        // (10, 2), so the child sits at (10, 4) in the world. The copy has no parent to supply
        // this, so its own transform must take over position, rotation 90 and scale 2.
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);

        var copy = host.Runtime.Instantiate(child, scene: scene);

        Assert.Null(copy.Transform.Parent);
        Assert.Equal(child.Transform.Position.X, copy.Transform.Position.X, 4);
        Assert.Equal(child.Transform.Position.Y, copy.Transform.Position.Y, 4);
        Assert.Equal(90, copy.Transform.Rotation, 4);
        Assert.Equal(2, copy.Transform.LossyScale.X, 4);
    }

    [Fact]
    public void Finding_sees_active_objects_only_and_tags_are_exact()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var a = scene.CreateObject("A"); a.Tag = "Player";
        var b = scene.CreateObject("B"); b.Tag = "Player"; b.SetActive(false);
        // Differs from the tag above only in case, so a comparison that ignored case would find
        // two objects in both searches.
        scene.CreateObject("C").Tag = "player";
        Assert.Same(a, host.Runtime.FindWithTag("Player"));
        Assert.Single(host.Runtime.FindGameObjectsWithTag("Player"));
        Assert.Null(host.Runtime.Find("B"));
        Assert.Single(host.Runtime.FindGameObjectsWithTag("player"));
    }

    [Fact]
    public void Finding_into_a_list_gives_what_the_list_returning_forms_give_children_and_survivors_included()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child"); child.Tag = "Obstacle";
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        var hidden = scene.CreateObject("Hidden"); hidden.Tag = "Obstacle";
        var hiddenChild = scene.CreateObject("HiddenChild"); hiddenChild.Tag = "Obstacle";
        hiddenChild.Transform.SetParent(hidden.Transform, keepWorld: false);
        // HiddenChild is not switched off itself; it must be left out because its parent is
        // inactive.
        hidden.SetActive(false);
        var survivor = scene.CreateObject("Survivor"); survivor.Tag = "Obstacle";
        host.Runtime.Scenes.DontDestroyOnLoad(survivor);

        // The parent has no "Obstacle" tag and is put in beforehand to show that the call clears
        // the list instead of appending to it.
        var results = new List<GameObject> { parent };
        host.Runtime.FindGameObjectsWithTag("Obstacle", results);

        // The order counts too: objects of the scene come first, then the one kept by
        // DontDestroyOnLoad.
        Assert.Equal(new[] { child, survivor }, results);
        Assert.Equal(host.Runtime.FindGameObjectsWithTag("Obstacle"), results);

        var marker = child.AddComponent<Probe>();
        hiddenChild.AddComponent<Probe>();
        var disabled = survivor.AddComponent<Probe>();
        // A disabled component is skipped even though its object is active. Placing it in the list
        // beforehand also checks that old entries are cleared.
        disabled.Enabled = false;
        var probes = new List<Probe> { disabled };
        host.Runtime.FindObjectsOfType(probes);
        Assert.Equal(new[] { marker }, probes);
        Assert.Equal(host.Runtime.FindObjectsOfType<Probe>(), probes);
    }

    private sealed class Probe : Component { }
}
