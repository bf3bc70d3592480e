/*
 * Checks the tween system by stepping a headless host with a fixed frame time and reading values
 * at known moments. Make supplies the host and one object; a test starts tweens through the
 * Transform or host.Runtime.Tweens, runs frames, then compares positions, callback order or
 * ActiveCount. With the default 0.1 s frame, five frames are half of a one-second tween. Tests
 * that need an exact midpoint set Ease.Linear, because the default ease is not linear.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Tweens;

namespace Kravel.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Gives FadeTo a colour to work on without a renderer. It starts white, with alpha 1.
    /// </summary>
    private sealed class Tint : Component, IColored
    {
        public Color Color { get; set; } = Color.White;
    }

    private static (HeadlessHost Host, GameObject Go) Make(float frame = 0.1f)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        var go = host.Runtime.Scenes.CreateScene("S").CreateObject("T");
        return (host, go);
    }

    /// <summary>
    /// OutQuad at half time gives 1 - (1 - 0.5)² = 0.75, so 7.5 of 10. The other two eases are at
    /// exactly half there.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.InOutQuad, 5f)]
    public void Move_reaches_the_eased_value_halfway_and_the_target_at_the_end(Ease ease, float halfway)
    {
        var (host, go) = Make();
        var t = go.Transform.MoveXTo(10, 1f);
        // The OutQuad case leaves the ease unset, which pins OutQuad as the default.
        if (ease != Ease.OutQuad) t.SetEase(ease);
        host.RunFrames(5);
        Assert.Equal(halfway, go.Transform.Position.X, 3);
        // Eleven frames in total, one more than the tween needs, so rounding in the summed frame
        // times cannot leave it unfinished.
        host.RunFrames(6);
        Assert.Equal(10, go.Transform.Position.X, 5);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void OutBack_overshoots_before_settling()
    {
        var (host, go) = Make(0.05f);
        go.Transform.LocalScale = Vector3.Zero;
        go.Transform.ScaleTo(1f, 1f).SetEase(Ease.OutBack);
        float max = 0;
        // The overshoot lies between start and end, so the largest scale is tracked frame by
        // frame. 25 frames of 0.05 s make 1.25 s, enough to settle back at 1.
        for (int i = 0; i < 25; i++) { host.RunFrames(1); max = Math.Max(max, go.Transform.LocalScale.X); }
        Assert.True(max > 1.05f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void Natural_end_runs_completion_then_kill_and_Kill_runs_kill_only()
    {
        var (host, go) = Make();
        var calls = new List<string>();
        go.Transform.MoveYTo(1, 0.3f).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        host.RunFrames(5);
        Assert.Equal(new[] { "complete", "kill" }, calls);

        calls.Clear();
        var t = go.Transform.MoveYTo(5, 1f).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        host.RunFrames(3);
        // Taken before the kill: a killed tween stays where it is and neither jumps to its target
        // nor goes back.
        float y = go.Transform.Position.Y;
        t.Kill();
        t.Kill(); // a stale handle does nothing
        host.RunFrames(10);
        Assert.Equal(new[] { "kill" }, calls);
        Assert.Equal(y, go.Transform.Position.Y);
    }

    [Fact]
    public void Sequence_with_waits_runs_its_steps_in_order_and_a_kill_midway_stops_it()
    {
        var (host, go) = Make();
        var tint = go.AddComponent<Tint>();
        var calls = new List<string>();
        var seq = host.Runtime.Tweens.Sequence();
        // The steps last 0.5 + 0.5 + 1 = 2 s. The first fade goes from 1 to 1 and just takes up
        // time. The last one is linear because the default ease would give 0.25 instead of 0.5
        // halfway.
        seq.Append(tint.FadeTo(1f, 0.5f)).AppendInterval(0.5f).Append(tint.FadeTo(0f, 1f).SetEase(Ease.Linear))
           .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        Assert.Equal(2f, seq.Duration, 5);
        host.RunFrames(10);
        Assert.Equal(1f, tint.Color.A, 4);
        host.RunFrames(5); // 1.5 s: halfway through the linear fade
        Assert.Equal(0.5f, tint.Color.A, 3);
        seq.Kill();
        host.RunFrames(10);
        Assert.Equal(new[] { "kill" }, calls);
        Assert.Equal(0.5f, tint.Color.A, 3);
        // Killing the sequence must also release the tweens it contains.
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Endless_loop_restarts_from_the_start_each_pass()
    {
        var (host, go) = Make();
        go.Transform.LocalPosition = new Vector3(4, 0, 0);
        var seq = host.Runtime.Tweens.Sequence();
        // One pass is a second of moving from 4 to 0 and a second of turning to 360; -1 repeats it
        // without end. At 2.5 s the second pass is 0.5 s in, so X has to be put back to 4 and the
        // rotation to 0 for the values below.
        seq.Append(go.Transform.LocalMoveXTo(0, 1f).SetEase(Ease.Linear))
           .Append(go.Transform.LocalRotateTo(360, 1f, RotateMode.FullTurn).SetEase(Ease.Linear)).SetLoops(-1);
        host.RunFrames(5);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 3);
        host.RunFrames(10); // 1.5 s: moving done, turning halfway
        Assert.Equal(180f, go.Transform.LocalRotation, 2);
        host.RunFrames(10); // 2.5 s: second pass, halfway back
        Assert.Equal(2f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, go.Transform.LocalRotation, 2);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void A_sequence_inside_a_looping_sequence_plays_again_on_every_pass()
    {
        var (host, go) = Make();
        go.Transform.LocalPosition = new Vector3(4, 0, 0);
        var tweens = host.Runtime.Tweens;
        // The inner sequence lasts 1 s. If it did not restart with the outer one, X would stay at
        // 0 after the first pass instead of being 2 at 1.5 s.
        var inner = tweens.Sequence().Append(go.Transform.LocalMoveXTo(0, 1f).SetEase(Ease.Linear));
        tweens.Sequence().Append(inner).SetLoops(-1);
        host.RunFrames(5);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 3);
        host.RunFrames(10); // 1.5 s: second pass, halfway again
        Assert.Equal(2f, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Shows whether a frame still reaches its late update after a tween handler has thrown.
    /// </summary>
    private sealed class LateCounter : Component
    {
        public int Late;
        protected internal override void OnLateUpdate() => Late++;
    }

    [Fact]
    public void A_throwing_tween_handler_is_logged_and_neither_breaks_the_frame_nor_repeats()
    {
        var (host, go) = Make();
        var counter = go.AddComponent<LateCounter>();
        var calls = new List<string>();
        // The tween ends within the three frames and its completion handler throws. The kill
        // handler must still run, completion must not be tried again, and the exception must
        // appear in the error log.
        var t = go.Transform.MoveXTo(1, 0.1f)
            .OnComplete(() => { calls.Add("complete"); throw new InvalidOperationException("boom"); })
            .OnKill(() => calls.Add("kill"));
        host.RunFrames(3);
        Assert.Equal(new[] { "complete", "kill" }, calls);
        Assert.Equal(3, counter.Late);
        Assert.False(t.IsActive);
        Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    [Fact]
    public void Killing_an_objects_tweens_spares_one_that_a_kill_handler_starts()
    {
        var (host, go) = Make();
        Tween follow = default;
        // The handler starts a new tween on the same object while Kill(go) is at work. Kill must
        // return 1 and leave the new tween running, which then brings X back to 0 in 0.2 s.
        go.Transform.MoveXTo(5, 1f).OnKill(() => follow = go.Transform.MoveXTo(0, 0.2f));
        host.RunFrames(1);
        Assert.Equal(1, host.Runtime.Tweens.Kill(go));
        Assert.True(follow.IsActive);
        host.RunFrames(3);
        Assert.Equal(0f, go.Transform.Position.X, 4);
    }

    /// <summary>
    /// Raw heads for the target number as given. Shortest takes the smaller turn: 350 to 10 is +20
    /// and ends at 370, while 0 to 360 is no turn. FullTurn first brings the start into 0 to 360,
    /// so 370 becomes 10 and the midpoint on the way to 360 is 185.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Raw, 10f, -5f, -5f)]
    [InlineData(RotateMode.FullTurn, 0f, 360f, 360f)]
    [InlineData(RotateMode.Shortest, 0f, 360f, 0f)]
    [InlineData(RotateMode.Shortest, 350f, 10f, 370f)]
    [InlineData(RotateMode.FullTurn, 370f, 360f, 360f)]
    public void Rotation_modes(RotateMode mode, float start, float target, float end)
    {
        var (host, go) = Make();
        go.Transform.LocalRotation = start;
        float seen = 0;
        go.Transform.RotateTo(target, 1f, mode).SetEase(Ease.Linear);
        host.RunFrames(5);
        seen = go.Transform.Rotation;
        host.RunFrames(6);
        Assert.Equal(end, go.Transform.Rotation, 3);
        // Adding 360 before the second remainder keeps a negative start in range: -10 becomes 350.
        float startUsed = mode == RotateMode.FullTurn ? ((start % 360) + 360) % 360 : start;
        Assert.Equal((startUsed + end) / 2, seen, 2);
    }

    [Fact]
    public void Tweens_run_on_game_time_and_die_with_their_target()
    {
        var (host, go) = Make();
        var calls = new List<string>();
        float value = 0;
        // Unscaled, so it advances while the time scale is 0: five frames cover 0.5 of its 0.6 s,
        // while the move stands still.
        host.Runtime.Tweens.To(() => value, v => value = v, 1f, 0.6f).SetUnscaled();
        go.Transform.MoveXTo(1, 1f).OnKill(() => calls.Add("kill"));
        host.Runtime.Time.TimeScale = 0;
        host.RunFrames(5);
        Assert.Equal(0f, go.Transform.Position.X);
        Assert.True(value > 0.5f);
        host.Runtime.Time.TimeScale = 1;
        host.Runtime.Destroy(go);
        host.RunFrames(3);
        // Destroying the target drops its tween without calling OnKill, unlike an explicit Kill.
        // The unscaled tween finishes within the same three frames, so the active count is 0.
        Assert.Empty(calls);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_value_tween_bound_to_an_object_dies_with_it_and_one_bound_to_nothing_lives_on()
    {
        var (host, go) = Make();
        Vector2 bound = Vector2.Zero, free = Vector2.Zero;
        // The getter and setter do not tell the system which object they belong to; SetTarget
        // makes that link, and the second tween goes without it.
        host.Runtime.Tweens.To(() => bound, v => bound = v, new Vector2(0, 10), 1f).SetTarget(go);
        host.Runtime.Tweens.To(() => free, v => free = v, new Vector2(0, 10), 1f);
        host.RunFrames(3);

        host.Runtime.Destroy(go); // at the end of the next frame
        host.RunFrames(1);
        // Read after the frame in which the destruction takes effect, since the tween may still
        // advance during it. Ten more frames bring the total to 1.4 s, so the free tween reaches
        // 10 while the bound one must stay at this value.
        var boundAtDestroy = bound;
        host.RunFrames(10);

        Assert.Equal(boundAtDestroy, bound);
        Assert.True(bound.Y < 10f);
        Assert.Equal(new Vector2(0, 10), free);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }
}
