/*
 * Holds what a tween moves, its timing and its handlers, and turns a time within a pass into a
 * written value. TweenManager owns the clock and calls ApplyAt; the first call on a plain tween
 * captures the start and end values, and later calls interpolate between them. A sequence has no
 * value of its own: it passes the time on to its children, shifted by their offsets. Values travel
 * as Vector4, with single numbers in X.
 */
using System.Numerics;

namespace Kravel.Engine.Tweens;

/// <summary>
/// The pooled state of one tween or sequence. Game code holds <see cref="Tween"/> handles, which
/// go stale (and harmless) when the core is recycled.
/// </summary>
internal sealed class TweenCore
{
    internal struct Child
    {
        public TweenCore Core;
        /// <summary>
        /// Offset from the start of the sequence's pass; the child's own Delay is added on top.
        /// </summary>
        public float AtSeconds;
    }

    /// <summary>
    /// Raised by TweenManager when the tween ends and left alone by Reset, so a handle from an
    /// earlier use no longer matches.
    /// </summary>
    public int Version;
    public bool InUse;
    public bool InPool;
    public bool IsSequence;
    /// <summary>
    /// Set once a sequence owns this core; the manager then stops stepping it directly.
    /// </summary>
    public TweenCore? Parent;

    // What is tweened.
    public TweenProperty Property;
    public Transform? Transform;
    public IColored? Colored;
    public Func<Vector4>? Getter;
    public Action<Vector4>? Setter;
    public GameObject? Owner;
    public RotateMode RotateMode;
    public bool Relative;

    public Vector4 Start;
    public Vector4 End;
    /// <summary>
    /// The end as the caller gave it, an absolute value or an offset; Capture derives End from it.
    /// </summary>
    public Vector4 Target;
    public bool Captured;

    // Timing.
    public float Duration;
    public float Delay;
    /// <summary>
    /// Counts the delay too, so the position in the pass is Elapsed - Delay.
    /// </summary>
    public float Elapsed;
    public Ease Ease;
    public int Loops;
    public int CompletedLoops;
    public bool Unscaled;
    public bool Completed;

    public Action? OnComplete;
    public Action? OnKill;

    public readonly List<Child> Children = new();

    /// <summary>
    /// Version and InPool are not touched: the first must outlive reuse, the second belongs to the
    /// manager.
    /// </summary>
    public void Reset()
    {
        InUse = false;
        IsSequence = false;
        Parent = null;
        Property = TweenProperty.None;
        Transform = null;
        Colored = null;
        Getter = null;
        Setter = null;
        Owner = null;
        RotateMode = RotateMode.Shortest;
        Relative = false;
        Start = End = Target = default;
        Captured = false;
        Duration = Delay = Elapsed = 0;
        Ease = Ease.OutQuad;
        Loops = 1;
        CompletedLoops = 0;
        Unscaled = false;
        Completed = false;
        OnComplete = OnKill = null;
        Children.Clear();
    }

    /// <summary>Length of one pass including the delay, as a child of a sequence sees it.</summary>
    public float SpanSeconds => Delay + Duration;

    public bool TargetDead
    {
        get
        {
            if (Owner is { IsDestroyed: true }) return true;
            if (IsSequence)
            {
                // One child with a destroyed owner makes the whole sequence count as dead.
                foreach (var c in Children)
                    if (c.Core.TargetDead) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Runs late, at the first apply, so a tween that waited for a delay or an earlier sibling
    /// starts from the value found then.
    /// </summary>
    public void Capture()
    {
        Captured = true;
        if (IsSequence) return;
        Start = Read();
        End = Relative ? Start + Target : Target;
        if (Property is TweenProperty.Rotation or TweenProperty.LocalRotation && !Relative)
        {
            switch (RotateMode)
            {
                case RotateMode.Shortest:
                    // Wraps the difference into [-180, 180). From 350 to 10: -340 + 540 = 200,
                    // minus 180 gives 20, so End becomes 370 and the turn goes forward. Exactly
                    // half a turn goes backward.
                    float delta = ((End.X - Start.X) % 360f + 540f) % 360f - 180f;
                    End.X = Start.X + delta;
                    break;
                case RotateMode.FullTurn:
                    // Only the start is wrapped: -90 becomes 270, and a target of 360 then turns
                    // 90 degrees.
                    Start.X = ((Start.X % 360f) + 360f) % 360f;
                    break;
            }
        }
    }

    /// <summary>Sets the value for progress <paramref name="seconds"/> into the pass (delay excluded).</summary>
    public void ApplyAt(float seconds)
    {
        if (IsSequence) { ApplySequence(seconds); return; }
        if (!Captured) Capture();
        // A zero duration means the end value at once, and avoids a division by zero.
        float t = Duration <= 0 ? 1f : Math.Clamp(seconds / Duration, 0f, 1f);
        float e = Easing.Evaluate(Ease, t);
        Write(Start + (End - Start) * e);
    }

    private void ApplySequence(float seconds)
    {
        for (int i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            var core = child.Core;
            float local = seconds - child.AtSeconds - core.Delay;
            // A child whose time has not come is left alone, so it does not capture too early.
            if (local < 0) continue;
            if (core.Completed) continue;
            // The cap lands the child on its end even when a long frame jumps past it.
            core.ApplyAt(Math.Min(local, core.Duration));
            if (local >= core.Duration)
            {
                // Set before the handler runs, so later frames of this pass skip the child and its
                // completion is not repeated.
                core.Completed = true;
                core.OnComplete?.Invoke();
            }
        }
    }

    /// <summary>Back to the start of a pass, for restarting loops: children that ran go back in reverse order.</summary>
    public void Rewind()
    {
        if (IsSequence)
        {
            // When two children move the same property, the earlier one must write last, or the
            // later one's start would remain. Captured stays true, so the next pass reuses the
            // same start values.
            for (int i = Children.Count - 1; i >= 0; i--)
            {
                var core = Children[i].Core;
                // A nested sequence never captures, yet its children must go back too.
                if (core.Captured || core.IsSequence) core.Rewind();
                core.Completed = false;
            }
        }
        else if (Captured)
        {
            Write(Start);
        }
    }

    private Vector4 Read()
    {
        var tr = Transform;
        switch (Property)
        {
            case TweenProperty.Position: return V(tr!.Position);
            case TweenProperty.PositionX: return new Vector4(tr!.Position.X, 0, 0, 0);
            case TweenProperty.PositionY: return new Vector4(tr!.Position.Y, 0, 0, 0);
            case TweenProperty.LocalPosition: return V(tr!.LocalPosition);
            case TweenProperty.LocalPositionX: return new Vector4(tr!.LocalPosition.X, 0, 0, 0);
            case TweenProperty.LocalPositionY: return new Vector4(tr!.LocalPosition.Y, 0, 0, 0);
            case TweenProperty.Rotation: return new Vector4(tr!.Rotation, 0, 0, 0);
            case TweenProperty.LocalRotation: return new Vector4(tr!.LocalRotation, 0, 0, 0);
            case TweenProperty.LocalScale: return V(tr!.LocalScale);
            case TweenProperty.Alpha: return new Vector4(Colored!.Color.A, 0, 0, 0);
            case TweenProperty.Color: { var c = Colored!.Color; return new Vector4(c.R, c.G, c.B, c.A); }
            case TweenProperty.Custom: return Getter!();
            default: return default;
        }
    }

    private void Write(Vector4 v)
    {
        var tr = Transform;
        switch (Property)
        {
            case TweenProperty.Position: tr!.Position = new Vector3(v.X, v.Y, v.Z); break;
            // The other axes are read again at each write, so X and Y tweens on one transform can
            // run side by side.
            case TweenProperty.PositionX: { var p = tr!.Position; tr.Position = new Vector3(v.X, p.Y, p.Z); break; }
            case TweenProperty.PositionY: { var p = tr!.Position; tr.Position = new Vector3(p.X, v.X, p.Z); break; }
            case TweenProperty.LocalPosition: tr!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPositionX: { var p = tr!.LocalPosition; tr.LocalPosition = new Vector3(v.X, p.Y, p.Z); break; }
            case TweenProperty.LocalPositionY: { var p = tr!.LocalPosition; tr.LocalPosition = new Vector3(p.X, v.X, p.Z); break; }
            case TweenProperty.Rotation: tr!.Rotation = v.X; break;
            case TweenProperty.LocalRotation: tr!.LocalRotation = v.X; break;
            case TweenProperty.LocalScale: tr!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Alpha: Colored!.Color = Colored.Color with { A = v.X }; break;
            case TweenProperty.Color: Colored!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.Custom: Setter!(v); break;
        }
    }

    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0);
}
