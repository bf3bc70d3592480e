/*
 * Tests that WorldDrawList keeps up with a changing scene, although it measures again only what
 * reported a change. Each step changes something, then Drawn collects from the runtime, culls to a
 * view and gives the names that are left. Hand-worked scenes cover parents, sizes, pictures and
 * particles; ListRenderer and Juggler bring in changes made during a frame. A last test makes
 * random changes and compares the list with ReachesIntoView, which decides separately what must be
 * seen. Lists are kept alive across steps, since a new one would measure afresh and hide a missed
 * change.
 */
using System.Numerics;
using Kravel.Engine.Particles;
using Kravel.Engine.Rendering;

namespace Kravel.Engine.Tests.Rendering;

/// <summary>
/// The draw list measures again only what told it that it moved or changed its extent; these
/// catch a thing left undrawn because nobody told it.
/// </summary>
public class WorldDrawListTests
{
    /// <summary>
    /// The view is 10 units square around 0. Culling adds WorldDrawList.MarginUnits on each side,
    /// so a thing just outside can still be listed.
    /// </summary>
    private static readonly Vector2 ViewMin = new(-5), ViewMax = new(5);

    private static Sprite SpriteOf(int w, int h) => new("s", new Texture2D("t", w, h) { ArtWidth = w, ArtHeight = h });

    /// <summary>
    /// The parent is set first, without keeping the world position, so that the given place counts
    /// in the parent's space.
    /// </summary>
    private static SpriteRenderer AddSprite(Scene scene, string name, Vector3 at, Transform? parent = null)
    {
        var go = scene.CreateObject(name);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.LocalPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = SpriteOf(200, 200); // one unit square
        return sr;
    }

    /// <summary>
    /// Collect has to come before Cull, as it takes in what changed since the last call; Cull then
    /// picks from that for the given view.
    /// </summary>
    private static string[] Drawn(WorldDrawList list, EngineRuntime runtime, Vector2? min = null, Vector2? max = null)
    {
        list.Collect(runtime);
        list.Cull(min ?? ViewMin, max ?? ViewMax);
        return Enumerable.Range(0, list.Count).Select(i => list[i].GameObject.Name).ToArray();
    }

    [Fact]
    public void Children_are_found_where_their_moved_turned_and_scaled_parents_put_them()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var rig = scene.CreateObject("rig").Transform;
        rig.LocalPosition = new Vector3(-10, 0, 0);
        var child = AddSprite(scene, "child", new Vector3(10, 0, 0), rig);
        // It stands 8 above the child, so its lower edge at 7.5 is beyond the view and its margin.
        AddSprite(scene, "grandchild", new Vector3(0, 8, 0), child.Transform);
        var list = new WorldDrawList();
        Assert.Equal(new[] { "child" }, Drawn(list, host.Runtime));

        rig.LocalRotation = 180;                                  // a turn carries the children to x -20
        Assert.Empty(Drawn(list, host.Runtime));
        rig.LocalPosition = new Vector3(20, 0, 0);                // the child at x 10: still out
        Assert.Empty(Drawn(list, host.Runtime));
        // The rig at 20 is turned by half, so the child stands at 20 - 16 = 4 and the grandchild
        // at y -8.
        child.Transform.LocalPosition = new Vector3(16, 0, 0);    // the child in at x 4, the grandchild below the view
        Assert.Equal(new[] { "child" }, Drawn(list, host.Runtime));
        // Half a turn and -90 leave the child turned by 90 in the world, which swings the
        // grandchild's 8 units from upwards to the left: 4 - 8 = -4.
        child.Transform.LocalRotation = -90;                      // the child's own turn swings the grandchild in, to x -4
        Assert.Equal(new[] { "child", "grandchild" }, Drawn(list, host.Runtime));
        rig.LocalScale = new Vector3(3, 3, 1);                    // scaled: the child at x 20 - 48
        Assert.Empty(Drawn(list, host.Runtime));
        // The child is 16 · 3 = 48 to the left of the rig and so at 0. The grandchild is 8 · 3 =
        // 24 further left and stays out.
        rig.Position = new Vector3(48, 0, 0);                     // placed in world terms: the child at x 0, three units wide
        Assert.Equal(new[] { "child" }, Drawn(list, host.Runtime));
    }

    [Fact]
    public void A_sprite_that_grows_or_changes_picture_off_screen_is_drawn_where_it_now_reaches()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var far = AddSprite(scene, "far", new Vector3(20, 0, 0));
        var list = new WorldDrawList();
        Assert.Empty(Drawn(list, host.Runtime));
        // The list gives the object's name, so either renderer shows up as "far". One entry
        // therefore means that just one of the two was drawn.
        var halo = far.GameObject.AddComponent<SpriteRenderer>();  // a second drawing on the same object
        halo.Sprite = SpriteOf(200, 200);
        halo.SortingOrder = -1;
        halo.Transform.LocalPosition = new Vector3(0, 7, 0);      // moves both: both below the view's margin but for the halo's size
        // The halo now covers y 5 to 9, while the other sprite covers 6.5 to 7.5 and stays out.
        // Each renderer must be measured by itself, even on a shared transform.
        halo.Size = new Vector2(1, 4);
        Assert.Equal(new[] { "far" }, Drawn(list, host.Runtime)); // the halo reaches down to y 5
        halo.Transform.LocalPosition = new Vector3(20, 0, 0);
        Assert.Empty(Drawn(list, host.Runtime));
        // Switched off so that "far" below can only come from the first renderer.
        halo.Enabled = false;

        far.Size = new Vector2(40, 1);                            // 0 to 40
        Assert.Equal(new[] { "far" }, Drawn(list, host.Runtime));
        // A size of zero stands for no size of one's own; the sprite is one unit wide again, from
        // 19.5 to 20.5.
        far.Size = Vector2.Zero;                                  // the picture's own size again
        Assert.Empty(Drawn(list, host.Runtime));
        far.Sprite = SpriteOf(200 * 36, 200);                     // a picture 36 units wide: 2 to 38
        Assert.Equal(new[] { "far" }, Drawn(list, host.Runtime));
        far.Sprite = SpriteOf(200, 200);
        Assert.Empty(Drawn(list, host.Runtime));
        // The scale stretches the unit square to 40 wide around x 20, so it reaches from 0 to 40.
        far.Transform.LocalScale = new Vector3(40, 1, 1);
        Assert.Equal(new[] { "far" }, Drawn(list, host.Runtime));
    }

    [Fact]
    public void Particles_are_drawn_when_they_drift_into_view_and_when_their_emitter_moves_in()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        // The defaults give a steady stream of small, still particles that outlive the test. Setup
        // runs after them and before the system is attached, so it can replace any of them.
        ParticleSystem Emitter(string name, float x, Action<ParticleSystem> setup)
        {
            var go = scene.CreateObject(name);
            go.Transform.LocalPosition = new Vector3(x, 0, 0);
            var ps = new ParticleSystem { EmissionRate = 20, StartLifetime = new(30f), StartSpeed = new(0f), StartSize = new(0.2f) };
            setup(ps);
            go.AddComponent(ps);
            return ps;
        }
        // A small cloud that crosses the columns on its own, the emitter standing still.
        var drifting = Emitter("drifting", 30, p =>
        {
            (p.EmissionRate, p.Looping, p.DurationSeconds) = (0, false, 0.1f);
            // Three particles at once and no steady rate, so that the cloud stays small and the
            // emitter makes no more later.
            p.Bursts.Add(new ParticleBurst { TimeSeconds = 0, Count = 3 });
            (p.StartSpeed, p.DirectionDegrees, p.SpreadDegrees) = (new(4f), 180, 0);
        });
        var local = Emitter("local", 60, p => p.SimulateInWorldSpace = false);
        var moving = Emitter("moving", 90, _ => { });
        var list = new WorldDrawList();
        host.RunSeconds(0.5f);
        Assert.Empty(Drawn(list, host.Runtime));

        // No frame runs before the list is read, so the move of the emitter alone must bring the
        // local particles along.
        local.Transform.LocalPosition = Vector3.Zero;             // its particles go with it, before any step
        Assert.Equal(new[] { "local" }, Drawn(list, host.Runtime));

        moving.Transform.LocalPosition = new Vector3(2, 0, 0);    // the old particles stay at 90; new ones are born in view
        Assert.Equal(new[] { "local" }, Drawn(list, host.Runtime));
        // 0.2 s at 20 a second makes about 4 new particles at x 2, enough to bring the system into
        // view.
        host.RunSeconds(0.2f);
        Assert.Equal(new[] { "local", "moving" }, Drawn(list, host.Runtime));
        // Seen around x 90, the same system is listed for the particles it left behind.
        Assert.Equal(new[] { "moving" }, Drawn(list, host.Runtime, new Vector2(85, -5), new Vector2(95, 5)));

        // The clock is now at about 7.2 s, and at a speed of 4 the cloud has gone from 30 to about
        // 1.
        host.RunSeconds(6.5f);                                    // the first of the drifting ones passes x 6 after 6 s
        Assert.Equal(new[] { "drifting", "local", "moving" }, Drawn(list, host.Runtime));

        // Clear and Emit change the particles between frames, and the list has to notice both
        // without a step.
        drifting.Clear();
        local.Emit(1);
        Assert.Equal(new[] { "local", "moving" }, Drawn(list, host.Runtime));
    }

    /// <summary>Stands in for the renderer: the list brought up to date and culled at the end of every frame, as the real one does.</summary>
    private sealed class ListRenderer : IRenderer
    {
        public readonly WorldDrawList List = new();
        public readonly List<string[]> Frames = new();
        /// <summary>
        /// Runs the same Collect and Cull as the other tests, on one list for the whole run, and
        /// keeps the names drawn in each frame.
        /// </summary>
        public void Draw(EngineRuntime runtime) => Frames.Add(Drawn(List, runtime));
    }

    /// <summary>
    /// Gives a test a way to change the scene inside the update of a frame, before that frame is
    /// drawn.
    /// </summary>
    private sealed class Juggler : Component
    {
        public Action<int>? Step;
        private int _frame;
        /// <summary>
        /// Counts its own updates from 0, and goes on counting while no step is set.
        /// </summary>
        protected internal override void OnUpdate() => Step?.Invoke(_frame++);
    }

    [Fact]
    public void Objects_made_moved_and_destroyed_during_frames_are_drawn_as_they_stand_at_the_draw()
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var renderer = new ListRenderer();
        runtime.Renderer = renderer;
        var scene = runtime.Scenes.CreateScene("S");
        var keep = AddSprite(scene, "keep", new Vector3(20, 0, 0));
        SpriteRenderer? made = null;
        var juggler = scene.CreateObject("juggler").AddComponent<Juggler>();
        // Frame 0 has no case and draws nothing, as keep stands at 20. Frame 6 has none either,
        // and must repeat what frame 5 left.
        juggler.Step = frame =>
        {
            switch (frame)
            {
                // Made out of view and moved in within the same update, so the draw must use the
                // second place.
                case 1: made = AddSprite(scene, "made", new Vector3(30, 0, 0)); made.Transform.LocalPosition = new Vector3(1, 0, 0); break;
                // Destroyed during the update and already missing from this frame's draw, while
                // keep comes into view.
                case 2: keep.Transform.LocalPosition = Vector3.Zero; runtime.Destroy(made!.GameObject); break;
                case 3: made = AddSprite(scene, "again", Vector3.Zero); break;
                case 4: made!.Transform.LocalPosition = new Vector3(40, 0, 0); keep.GameObject.SetActive(false); break;
                // Moved into view and destroyed at once: it must not be drawn, and only the
                // reactivated keep is left.
                case 5: made!.Transform.LocalPosition = new Vector3(-1, 0, 0); runtime.Destroy(made.GameObject); keep.GameObject.SetActive(true); break;
            }
        };
        host.RunFrames(7);
        Assert.Equal(new[]
        {
            "", "made", "keep", "keep,again", "", "keep", "keep",
        }, renderer.Frames.Select(f => string.Join(",", f)));
    }

    [Fact]
    public void Two_lists_over_one_runtime_both_follow_every_move()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        var a = AddSprite(scene, "a", new Vector3(20, 0, 0));
        var b = AddSprite(scene, "b", Vector3.Zero);
        var first = new WorldDrawList();
        var second = new WorldDrawList();
        Assert.Equal(new[] { "b" }, Drawn(first, host.Runtime));
        Assert.Equal(new[] { "b" }, Drawn(second, host.Runtime)); // takes the transforms over
        // Both lists must learn of this move. If the first to read it used the report up, the
        // second would still have a at 20.
        a.Transform.LocalPosition = Vector3.Zero;
        b.Transform.LocalPosition = new Vector3(30, 0, 0);
        Assert.Equal(new[] { "a" }, Drawn(first, host.Runtime));
        Assert.Equal(new[] { "a" }, Drawn(second, host.Runtime));
        b.Transform.LocalPosition = Vector3.Zero;
        // Read in the other order this time, so that neither list depends on being the first.
        Assert.Equal(new[] { "a", "b" }, Drawn(second, host.Runtime));
        Assert.Equal(new[] { "a", "b" }, Drawn(first, host.Runtime));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Over_many_random_changes_nothing_that_reaches_into_the_view_is_left_out(int seed)
    {
        // The seed makes a failing run repeatable; the message names the step and the object.
        var random = new Random(seed);
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var renderer = new ListRenderer();
        runtime.Renderer = renderer;
        var scene = runtime.Scenes.CreateScene("S");
        var objects = new List<GameObject>();
        // A number from -40 up to 40, scaled down by the callers where a narrower range is wanted.
        float X() => (float)(random.NextDouble() * 80 - 40);
        GameObject Make()
        {
            // Objects are not taken out of the list when destroyed, so the count only grows and
            // each name is used once. The check by name below depends on that.
            var go = scene.CreateObject("o" + objects.Count);
            if (objects.Count > 0 && random.Next(3) == 0) go.Transform.SetParent(objects[random.Next(objects.Count)].Transform, keepWorld: false);
            // Starts within 10 units across and 5 up or down in the parent's space, so many
            // objects begin in or near the view.
            go.Transform.LocalPosition = new Vector3(X() / 4, X() / 8, 0);
            if (random.Next(4) == 0)
                go.AddComponent(new ParticleSystem { EmissionRate = 10, StartLifetime = new(2f), StartSpeed = new(3f), SimulateInWorldSpace = random.Next(2) == 0 });
            else go.AddComponent<SpriteRenderer>().Sprite = SpriteOf(200 + random.Next(400), 200);
            objects.Add(go);
            return go;
        }
        for (int i = 0; i < 40; i++) Make();

        for (int step = 0; step < 300; step++)
        {
            // Makes none to five changes before a frame, so the list also sees frames without a
            // change and objects changed more than once.
            for (int k = random.Next(6); k > 0; k--)
            {
                // Taken anew for each change, since the one before may have added or destroyed
                // objects.
                var live = objects.Where(o => !o.IsDestroyed).ToList();
                var go = live[random.Next(live.Count)];
                var t = go.Transform;
                switch (random.Next(9))
                {
                    case 0: t.LocalPosition = new Vector3(X(), X() / 8, 0); break;
                    case 1: t.LocalPosition += new Vector3(X() / 20, 0, 0); break;
                    case 2: t.LocalRotation = X() * 9; break;
                    case 3: t.LocalScale = new Vector3(0.2f + (float)random.NextDouble() * 3, 1, 1); break;
                    case 4: if (go.GetComponent<SpriteRenderer>() is { } sr) sr.Size = new Vector2(0.1f + (float)random.NextDouble() * 12, 1); break;
                    case 5: go.SetActive(!go.ActiveSelf); break;
                    // Destroys only while more than 20 are alive and otherwise makes one, so that
                    // the scene does not run empty.
                    case 6: if (live.Count > 20) runtime.Destroy(go); else Make(); break;
                    case 7: Make(); break;
                    case 8:
                        var parent = random.Next(2) == 0 ? null : live[random.Next(live.Count)].Transform;
                        // An object cannot hang below itself. When the chosen parent is the object
                        // or one of its descendants, it is moved to the root instead.
                        t.SetParent(parent is null || IsBelow(parent, t) ? null : parent);
                        break;
                }
            }
            host.RunFrames(1);
            // The frame just run has carried out the changes and drawn once, so its names are the
            // last entry.
            var drawn = renderer.Frames[^1].ToHashSet();
            // Checks one direction only: a drawn thing that does not reach into the view costs a
            // little work, but one left out would be missing from the screen.
            foreach (var go in objects.Where(o => !o.IsDestroyed))
                Assert.True(!ReachesIntoView(go) || drawn.Contains(go.Name), $"step {step}: {go.Name} reaches into the view but was not drawn");
        }
    }

    /// <summary>
    /// Walks up from t to the root and answers true for t itself as well, which also keeps an
    /// object from becoming its own parent.
    /// </summary>
    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    // Worked out from where the drawing's centre is (or the particles are), not the way the list does it.
    private static bool ReachesIntoView(GameObject go)
    {
        // The view grown by the margin and drawn in by 0.01, so that rounding at the very edge
        // cannot fail the test: with a margin of 1 the left bound is -5.99.
        var min = ViewMin - new Vector2(WorldDrawList.MarginUnits) + new Vector2(0.01f);
        var max = ViewMax + new Vector2(WorldDrawList.MarginUnits) - new Vector2(0.01f);
        bool Inside(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
        if (go.GetComponent<ParticleSystem>() is { } ps)
        {
            if (!ps.IsVisible) return false;
            // One particle inside is enough. WorldPosition covers systems that simulate in their
            // own space as well as those in world space.
            foreach (var p in ps.Particles) if (Inside(ps.WorldPosition(p))) return true;
            return false;
        }
        // Make gives each object either a particle system or a sprite renderer, so one without the
        // first has the second.
        var sr = go.GetComponent<SpriteRenderer>()!;
        // A hidden drawing, or one without bounds, does not have to be in the list.
        if (!sr.IsVisible || !sr.TryGetLocalBounds(out var lo, out var hi)) return false;
        var t = go.Transform;
        // The centre is enough: whatever holds the centre reaches into the view.
        var c = t.TransformPoint(new Vector3((lo + hi) / 2, 0));
        return Inside(new Vector2(c.X, c.Y));
    }
}
