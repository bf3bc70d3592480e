/*
 * Predicts the band of world y that one jet's collider sweeps during a time window while the owl
 * flies on. The constructor measures each jet's geometry once and turns the links between jets
 * into indices; Extent then copies the jets' current state, steps all the copies frame by frame
 * and lets Collect widen the band on frames inside the window. The jets themselves are only read.
 * The copies and visited flags are buffers reused by each call, so one instance must not serve two
 * threads at once, and the measured geometry goes stale if a jet moves after construction.
 */
using System.Numerics;
using Kravel.Game;

namespace Kravel.LevelChecker;

/// <summary>
/// Where the steam jets' colliders will be over the next seconds: the jets' own rules, run ahead
/// frame by frame on copies of their state (starts by distance, partner chains, next jets and
/// cycles), as a player reads a jet's rhythm before flying past it.
/// </summary>
internal sealed class SteamJetForecast
{
    private const float FrameSeconds = 1f / 60f;
    /// <summary>
    /// Caps one Extent call at about 6 × 60 = 360 steps per jet, however late t1 is.
    /// </summary>
    private const float MaxSeconds = 6f;

    private struct Sim
    {
        public SteamStates State;
        public float StateDuration;
        public float ColliderY;
        public bool ColliderOn;
    }

    private readonly IReadOnlyList<SteamController> _jets;
    private readonly Sim[] _sim;
    private readonly int[] _next, _partner;
    // World y of the collider's lowest and highest corner at ColliderY 0, and how far one unit of ColliderY moves it.
    private readonly float[] _lo0, _hi0, _yPerUnit;
    private readonly float[] _x0, _x1;
    private readonly bool[] _seen;

    public SteamJetForecast(IReadOnlyList<SteamController> jets)
    {
        _jets = jets;
        int n = jets.Count;
        _sim = new Sim[n];
        _next = new int[n];
        _partner = new int[n];
        _lo0 = new float[n];
        _hi0 = new float[n];
        _yPerUnit = new float[n];
        _x0 = new float[n];
        _x1 = new float[n];
        _seen = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var jet = jets[i];
            _next[i] = IndexOf(jet.nextSteam);
            _partner[i] = IndexOf(jet.synchronizeWithSteam);
            // Inverted bounds: the first corner replaces them, and a jet without a box keeps an
            // empty x range.
            _lo0[i] = _x0[i] = float.MaxValue;
            _hi0[i] = _x1[i] = float.MinValue;
            if (jet.boxColl is not { } box) continue;
            var root = jet.Transform;
            var child = box.Transform;
            var cs = child.LocalScale;
            float cx = child.LocalPosition.X;
            // World shift for one unit along the jet's local y; its Y is 1 for an upright,
            // unscaled jet and -1 for one upside down.
            var up = root.TransformPoint(new Vector3(0f, 1f, 0f)) - root.Position;
            _yPerUnit[i] = up.Y;
            foreach (float sx in new[] { -0.5f, 0.5f })
            foreach (float sy in new[] { -0.5f, 0.5f })
            foreach (float travel in new[] { SteamController.ColliderOffsetY, -SteamController.ColliderOffsetY })
            {
                // The child's local y is left out because Collect adds that part later, as
                // ColliderY times _yPerUnit.
                var local = new Vector3(cx + (box.Offset.X + sx * box.Size.X) * cs.X, (box.Offset.Y + sy * box.Size.Y) * cs.Y, 0f);
                var at0 = root.TransformPoint(local);
                _lo0[i] = MathF.Min(_lo0[i], at0.Y);
                _hi0[i] = MathF.Max(_hi0[i], at0.Y);
                // Both ends of the travel count, so a tilted jet's range also covers its sideways
                // drift.
                float x = root.TransformPoint(local + new Vector3(0f, travel, 0f)).X;
                _x0[i] = MathF.Min(_x0[i], x);
                _x1[i] = MathF.Max(_x1[i], x);
            }
        }
    }

    public (float X0, float X1) XRange(int jet) => (_x0[jet], _x1[jet]);

    /// <summary>
    /// The lowest and highest world y that jet's collider takes while on between <paramref name="t0"/>
    /// and <paramref name="t1"/> seconds from now; false when it stays off all that time.
    /// </summary>
    public bool Extent(int jet, float owlX, float v0, float vMax, float t0, float t1, out float lo, out float hi)
    {
        // When the result is false these bounds stay inverted, so check the result before using
        // them.
        lo = float.MaxValue;
        hi = float.MinValue;
        for (int i = 0; i < _jets.Count; i++)
        {
            var j = _jets[i];
            _sim[i] = new Sim { State = j.State, StateDuration = j.StateDuration, ColliderY = j.ColliderY, ColliderOn = j.boxColl?.GameObject.ActiveSelf ?? false };
        }
        bool any = false;
        if (t0 <= 0f) Collect(jet, ref lo, ref hi, ref any);
        float end = MathF.Min(t1, MaxSeconds);
        // The 1e-4 margin keeps the last frame when the summed float steps land just past the end.
        for (float t = FrameSeconds; t <= end + 1e-4f; t += FrameSeconds)
        {
            float x = owlX + HazardPilot.DistanceIn(t, v0, vMax);
            // All jets move before the wanted one is read, since another jet's chain may switch it
            // on.
            for (int i = 0; i < _jets.Count; i++) Step(i, x);
            if (t >= t0) Collect(jet, ref lo, ref hi, ref any);
        }
        return any;
    }

    private void Collect(int jet, ref float lo, ref float hi, ref bool any)
    {
        ref var s = ref _sim[jet];
        if (!s.ColliderOn) return;
        any = true;
        lo = MathF.Min(lo, _lo0[jet] + s.ColliderY * _yPerUnit[jet]);
        hi = MathF.Max(hi, _hi0[jet] + s.ColliderY * _yPerUnit[jet]);
    }

    // One frame of SteamController.OnUpdate on the copy.
    private void Step(int i, float owlX)
    {
        var jet = _jets[i];
        ref var s = ref _sim[i];
        if (jet.ActivateViaDistance && s.State == SteamStates.Init && jet.Transform.Position.X - owlX < jet.ActivationDistance)
        {
            SteamOn(i);
            Array.Clear(_seen);
            // Partners restart whatever state they are in; the flags end the walk when the links
            // form a ring, such as A to B to A.
            for (int k = _partner[i]; k >= 0 && !_seen[k]; k = _partner[k])
            {
                _seen[k] = true;
                SteamOn(k);
            }
        }
        if (s.State != SteamStates.Idle)
        {
            if (s.StateDuration <= 0f)
            {
                if (s.State == SteamStates.Pause)
                {
                    s.ColliderOn = false;
                    s.State = SteamStates.Idle;
                    // A next jet with a higher index is still stepped in this frame; one with a
                    // lower index has had its turn and starts counting and rising in the next.
                    if (_next[i] >= 0) SteamOn(_next[i]);
                }
                else if (s.State == SteamStates.SteamOn)
                {
                    s.State = SteamStates.Pause;
                    s.StateDuration = jet.PauseDuration;
                }
            }
            // Counting down after the check means a PauseDuration of 0 becomes -1/60 here and the
            // pause ends on the next step.
            s.StateDuration -= FrameSeconds;
        }
        // The collider climbs 3 / 60 = 0.05 units a frame: while steam is on it stops at 0, and in
        // the pause it climbs on until it passes -ColliderOffsetY or the pause ends.
        if (s.State == SteamStates.SteamOn) s.ColliderY = MathF.Min(s.ColliderY + 3f * FrameSeconds, 0f);
        else if (s.State == SteamStates.Pause)
        {
            s.ColliderY += 3f * FrameSeconds;
            if (s.ColliderY > -SteamController.ColliderOffsetY) s.ColliderOn = false;
        }
    }

    private void SteamOn(int i)
    {
        ref var s = ref _sim[i];
        s.ColliderOn = true;
        s.StateDuration = _jets[i].SteamOnDuration;
        s.ColliderY = SteamController.ColliderOffsetY;
        s.State = SteamStates.SteamOn;
    }

    /// <summary>
    /// Matches by reference; -1 means no link or a jet outside the list, and a chain ends there.
    /// </summary>
    private int IndexOf(SteamController? jet)
    {
        if (jet is null) return -1;
        for (int i = 0; i < _jets.Count; i++)
            if (ReferenceEquals(_jets[i], jet)) return i;
        return -1;
    }
}
