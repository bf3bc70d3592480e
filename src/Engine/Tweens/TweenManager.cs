/*
 * Creates tweens, steps them each frame and recycles their state. A creation method rents a core,
 * fills it and appends it to the active list; Update then steps the cores that no sequence owns,
 * and a sequence drives its own children. Ending a tween only marks its core as retired, since
 * handlers may end or start tweens while the list is being walked. Compact runs after the walk,
 * drops the retired entries and returns cores to the pool.
 */
using System.Numerics;

namespace Kravel.Engine.Tweens;

/// <summary>
/// Runs tweens on game time once per frame. Cores are pooled, so a steady state of running
/// tweens allocates nothing. Handlers run inside <see cref="Update"/>; tweens created there
/// start on the next frame.
/// </summary>
public sealed class TweenManager
{
    private readonly EngineRuntime _runtime;
    /// <summary>
    /// May also hold retired cores and sequence children until the next Compact. Outside Compact it
    /// only grows, so indexes stay valid while handlers run.
    /// </summary>
    private readonly List<TweenCore> _active = new();
    private readonly Stack<TweenCore> _pool = new();
    private bool _needsCompaction;

    internal TweenManager(EngineRuntime runtime) => _runtime = runtime;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            // Children are left out, so a sequence counts as one.
            foreach (var c in _active) if (c.InUse && c.Parent is null) n++;
            return n;
        }
    }

    // ---- creation ----

    public Tween Sequence()
    {
        // Duration starts at 0 and grows as children and intervals are added.
        var core = Rent();
        core.IsSequence = true;
        core.Ease = Ease.Linear;
        return Start(core);
    }

    /// <summary>
    /// The typed overloads wrap their delegates to carry a Vector4. The getter is not called here
    /// but at capture. No owner is set, so the tween outlives any object unless SetTarget is
    /// called.
    /// </summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float durationSeconds) =>
        Custom(() => new Vector4(getter(), 0, 0, 0), v => setter(v.X), new Vector4(end, 0, 0, 0), durationSeconds);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float durationSeconds) =>
        Custom(() => { var v = getter(); return new Vector4(v.X, v.Y, 0, 0); }, v => setter(new Vector2(v.X, v.Y)), new Vector4(end.X, end.Y, 0, 0), durationSeconds);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float durationSeconds) =>
        Custom(() => { var v = getter(); return new Vector4(v.X, v.Y, v.Z, 0); }, v => setter(new Vector3(v.X, v.Y, v.Z)), new Vector4(end, 0), durationSeconds);

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float durationSeconds) =>
        Custom(() => { var c = getter(); return new Vector4(c.R, c.G, c.B, c.A); }, v => setter(new Color(v.X, v.Y, v.Z, v.W)), new Vector4(end.R, end.G, end.B, end.A), durationSeconds);

    private Tween Custom(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
    {
        var core = Rent();
        core.Property = TweenProperty.Custom;
        core.Getter = getter;
        core.Setter = setter;
        core.Target = end;
        // A negative duration becomes zero, which puts the end value in place on the first step
        // after any delay.
        core.Duration = Math.Max(0, duration);
        return Start(core);
    }

    public Tween Move(Transform t, Vector3 end, float d) => OnTransform(t, TweenProperty.Position, new Vector4(end, 0), d);
    public Tween MoveX(Transform t, float end, float d) => OnTransform(t, TweenProperty.PositionX, new Vector4(end, 0, 0, 0), d);
    public Tween MoveY(Transform t, float end, float d) => OnTransform(t, TweenProperty.PositionY, new Vector4(end, 0, 0, 0), d);
    public Tween LocalMove(Transform t, Vector3 end, float d) => OnTransform(t, TweenProperty.LocalPosition, new Vector4(end, 0), d);
    public Tween LocalMoveX(Transform t, float end, float d) => OnTransform(t, TweenProperty.LocalPositionX, new Vector4(end, 0, 0, 0), d);
    public Tween LocalMoveY(Transform t, float end, float d) => OnTransform(t, TweenProperty.LocalPositionY, new Vector4(end, 0, 0, 0), d);
    public Tween Scale(Transform t, Vector3 end, float d) => OnTransform(t, TweenProperty.LocalScale, new Vector4(end, 0), d);

    public Tween Rotate(Transform t, float endDegrees, float d, RotateMode mode = RotateMode.Shortest)
    {
        var tween = OnTransform(t, TweenProperty.Rotation, new Vector4(endDegrees, 0, 0, 0), d);
        // The mode is read at capture, which cannot have happened yet, so setting it after the
        // start is in time.
        tween.Core!.RotateMode = mode;
        return tween;
    }

    public Tween LocalRotate(Transform t, float endDegrees, float d, RotateMode mode = RotateMode.Shortest)
    {
        var tween = OnTransform(t, TweenProperty.LocalRotation, new Vector4(endDegrees, 0, 0, 0), d);
        tween.Core!.RotateMode = mode;
        return tween;
    }

    public Tween Fade(IColored target, float endAlpha, float d) => OnColored(target, TweenProperty.Alpha, new Vector4(endAlpha, 0, 0, 0), d);
    public Tween ColorTo(IColored target, Color end, float d) => OnColored(target, TweenProperty.Color, new Vector4(end.R, end.G, end.B, end.A), d);

    /// <summary>Kills every tween whose target is <paramref name="owner"/>.</summary>
    public int Kill(GameObject owner, bool complete = false)
    {
        int n = 0;
        // Only the tweens running now: one a handler starts during the kill lives on.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            // A sequence is matched by its own owner, not by those of its children.
            if (c.InUse && c.Parent is null && c.Owner == owner) { Kill(c, complete); n++; }
        }
        return n;
    }

    private Tween OnTransform(Transform t, TweenProperty property, Vector4 end, float d)
    {
        var core = Rent();
        core.Property = property;
        core.Transform = t ?? throw new ArgumentNullException(nameof(t));
        core.Owner = t.GameObject;
        core.Target = end;
        core.Duration = Math.Max(0, d);
        return Start(core);
    }

    private Tween OnColored(IColored target, TweenProperty property, Vector4 end, float d)
    {
        var core = Rent();
        core.Property = property;
        core.Colored = target ?? throw new ArgumentNullException(nameof(target));
        core.Owner = target.GameObject;
        core.Target = end;
        core.Duration = Math.Max(0, d);
        return Start(core);
    }

    private TweenCore Rent()
    {
        // The pool is filled only by Compact, so a core that ends during a frame is not handed out
        // again within that walk.
        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        core.Reset();
        core.InPool = false;
        core.InUse = true;
        return core;
    }

    private Tween Start(TweenCore core)
    {
        _active.Add(core);
        return new Tween(this, core);
    }

    internal void AddToSequence(Tween sequence, Tween child, float? atSeconds, bool join)
    {
        var seq = sequence.Core;
        var c = child.Core;
        // A stale handle on either side makes the call do nothing.
        if (seq is null || c is null) return;
        if (!seq.IsSequence) throw new InvalidOperationException("Append/Join/Insert need a sequence.");
        if (c.Parent is not null || c.Captured || c == seq) throw new InvalidOperationException("A tween can join one sequence only, before it has started.");
        if (seq.Captured) throw new InvalidOperationException("A sequence cannot change after it has started.");
        // If the sequence is 2 s long and its last child starts at 1.5, Append gives 2 and Join
        // gives 1.5. Join on a sequence without children falls back to its length, which may be a
        // leading interval.
        float at = atSeconds ?? (join && seq.Children.Count > 0 ? seq.Children[^1].AtSeconds : seq.Duration);
        c.Parent = seq;
        seq.Children.Add(new TweenCore.Child { Core = c, AtSeconds = at });
        // An inserted child may end before the others, so the length never shrinks. A child at 1.5
        // with a span of 1 stretches 2 s to 2.5.
        seq.Duration = Math.Max(seq.Duration, at + c.SpanSeconds);
        // The child still has its own entry in the active list; Compact removes it, and until then
        // Update skips it by its Parent.
        _needsCompaction = true;
    }

    // ---- running ----

    internal void Update(float scaledDeltaSeconds, float unscaledDeltaSeconds)
    {
        // Taken once, so tweens added by handlers wait for the next frame.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var core = _active[i];
            if (!core.InUse || core.Parent is not null) continue;
            // A throwing setter or handler is the game's fault: log it like a throwing update, keep the frame going.
            try { Step(core, core.Unscaled ? unscaledDeltaSeconds : scaledDeltaSeconds); }
            catch (Exception ex) { LogFailure("Update", ex); }
        }
        // Must follow the loop, because it moves entries and resets cores.
        if (_needsCompaction) Compact();
    }

    private void Step(TweenCore core, float dt)
    {
        // Checked before anything is written, so no setter touches a destroyed object.
        if (core.TargetDead) { Kill(core, complete: false, runHandlers: false); return; }
        // With the clock stopped a captured tween has nothing new to write, but a fresh one goes
        // on so that it can take its start value.
        if (dt <= 0 && core.Captured) return;
        core.Elapsed += dt;
        float t = core.Elapsed - core.Delay;
        if (t < 0) return;
        float pass = core.Duration;
        // One long frame may cover several passes. With Duration 1, three loops and a step of 2.3,
        // the end is applied twice, t drops to 1.3 and then 0.3, and the third pass is applied at
        // 0.3.
        while (true)
        {
            if (t < pass) { core.ApplyAt(t); return; }
            // The exact end is applied before moving on, so children that finish late in a pass
            // still complete.
            core.ApplyAt(pass);
            if (!core.InUse) return; // a handler killed it
            core.CompletedLoops++;
            // A zero-length pass would never reduce t, so it must not repeat here.
            if ((core.Loops < 0 || core.CompletedLoops < core.Loops) && pass > 0)
            {
                t -= pass;
                // Only the pass is taken off, so the delay stays counted and is waited for once,
                // not before every loop.
                core.Elapsed -= pass;
                core.Rewind();
                continue;
            }
            if (core.Loops < 0) return; // zero-length endless loop: nothing to do
            Finish(core);
            return;
        }
    }

    private void Finish(TweenCore core)
    {
        // Set first, so a handler that calls Complete on its own tween does not run the completion
        // again.
        core.Completed = true;
        int version = core.Version;
        RunHandler(core.OnComplete, "OnComplete");
        // Skipped when the handler has already killed the tween.
        if (core.InUse && core.Version == version) Kill(core, complete: false);
    }

    internal void Kill(TweenCore core, bool complete, bool runHandlers = true)
    {
        if (!core.InUse) return;
        if (complete && !core.Completed && runHandlers)
        {
            // A tween that has not started needs its end value worked out from the current state.
            if (!core.Captured) core.Capture();
            core.ApplyAt(core.Duration);
            core.Completed = true;
            RunHandler(core.OnComplete, "OnComplete");
            // The completion handler may have ended the tween itself; going on would run OnKill
            // twice.
            if (!core.InUse) return;
        }
        var onKill = runHandlers ? core.OnKill : null;
        // Retired before OnKill runs, so the handler sees an inactive handle and a second kill
        // from inside it does nothing.
        Retire(core);
        RunHandler(onKill, "OnKill");
    }

    // Completion must still be followed by the kill, and the tween must end, whatever a handler does.
    private void RunHandler(Action? handler, string name)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception ex) { LogFailure(name, ex); }
    }

    private void LogFailure(string where, Exception ex) =>
        _runtime.Log.Error($"TweenManager - {where}() tween handler failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    private void Retire(TweenCore core)
    {
        core.InUse = false;
        // Makes existing handles stale at once, although the core is only reset later.
        core.Version++;
        foreach (var child in core.Children)
        {
            child.Core.InUse = false;
            child.Core.Version++;
        }
        _needsCompaction = true;
    }

    private void Compact()
    {
        _needsCompaction = false;
        int w = 0;
        // Packs in place: r reads each entry and w marks where the next kept one goes. For a
        // running A, its child B, a retired C and a running D, the list becomes A, D and C goes to
        // the pool.
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            // Already released through its sequence earlier in this loop.
            if (c.InPool) continue;
            if (c.InUse && c.Parent is null) { _active[w++] = c; continue; }
            if (c.Parent is not null) continue; // owned by its sequence, pooled with it
            foreach (var child in c.Children) Release(child.Core);
            Release(c);
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private void Release(TweenCore core)
    {
        // Pushing a core twice would let two tweens share it.
        if (core.InPool) return;
        // Also drops the handlers and the transform, so a pooled core does not keep game objects
        // alive.
        core.Reset();
        core.InPool = true;
        _pool.Push(core);
    }
}
