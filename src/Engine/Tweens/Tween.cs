namespace Kravel.Engine.Tweens;

/// <summary>
/// Handle of a running tween or sequence. Settings return the handle so they chain. A handle
/// whose tween has ended is inactive and every call on it does nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenManager? _manager;
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenManager manager, TweenCore core)
    {
        _manager = manager;
        _core = core;
        _version = core.Version;
    }

    internal TweenCore? Core => IsActive ? _core : null;

    public bool IsActive => _core is not null && _core.InUse && _core.Version == _version;
    public bool IsSequence => Core?.IsSequence ?? false;
    public float Duration => Core?.Duration ?? 0f;
    public float ElapsedSeconds => Core?.Elapsed ?? 0f;

    public Tween SetEase(Ease ease) { if (Core is { } c) c.Ease = ease; return this; }

    /// <summary>Number of passes; −1 loops for ever, each pass restarting from the start.</summary>
    public Tween SetLoops(int loops) { if (Core is { } c) c.Loops = loops == 0 ? 1 : loops; return this; }
    public Tween SetDelay(float seconds) { if (Core is { } c) c.Delay = Math.Max(0, seconds); return this; }
    /// <summary>The end value is an offset from the value at the start.</summary>
    public Tween SetRelative(bool relative = true) { if (Core is { } c) c.Relative = relative; return this; }
    /// <summary>Runs on real time, so it moves while the game clock stands still.</summary>
    public Tween SetUnscaled(bool unscaled = true) { if (Core is { } c) c.Unscaled = unscaled; return this; }
    /// <summary>The tween dies, without callbacks, when this object is destroyed.</summary>
    public Tween SetTarget(GameObject owner) { if (Core is { } c) c.Owner = owner; return this; }

    /// <summary>Runs when the tween reaches its natural end (before the kill handler).</summary>
    public Tween OnComplete(Action handler) { if (Core is { } c) c.OnComplete = handler; return this; }
    /// <summary>Runs whenever the tween ends: at its natural end (after completion) or when killed.</summary>
    public Tween OnKill(Action handler) { if (Core is { } c) c.OnKill = handler; return this; }

    public void Kill(bool complete = false) { if (Core is { } c) _manager!.Kill(c, complete); }

    /// <summary>Jumps to the end, runs completion and kill.</summary>
    public void Complete() => Kill(complete: true);

    // ---- sequences ----

    public Tween Append(Tween tween) { _manager?.AddToSequence(this, tween, null, join: false); return this; }
    public Tween Join(Tween tween) { _manager?.AddToSequence(this, tween, null, join: true); return this; }
    public Tween Insert(float atSeconds, Tween tween) { _manager?.AddToSequence(this, tween, atSeconds, join: false); return this; }
    public Tween AppendInterval(float seconds)
    {
        if (Core is { IsSequence: true } c && !c.Captured) c.Duration += Math.Max(0, seconds);
        return this;
    }

    public bool Equals(Tween other) => _core == other._core && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
