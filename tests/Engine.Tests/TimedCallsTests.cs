/*
 * Checks Invoke, which calls a component method by name after a delay in game time. Make builds a
 * host with fixed frames of 0.1 s and a Clock that logs its calls, so due times can be worked out
 * in frames.
 */
using Kravel.Engine;

namespace Kravel.Engine.Tests;

public class TimedCallsTests
{
    private sealed class Clock : Component
    {
        public List<string> Log2 = new();
        /// <summary>
        /// Private on purpose for the lookup: Invoke must find non-public methods too.
        /// </summary>
        private void step() => Log2.Add($"step@{Time.Time:0.00}");
        public void other() => Log2.Add("other");
    }

    private static (HeadlessHost, Clock) Make()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var c = host.Runtime.Scenes.CreateScene("S").CreateObject("C").AddComponent<Clock>();
        return (host, c);
    }

    [Fact]
    public void Runs_after_game_time_and_holds_at_time_scale_zero()
    {
        var (host, c) = Make();
        // At 0.1 s a frame, two frames reach 0.2 and the call is not due. The 20 paused frames add
        // nothing, and the next one reaches 0.3, past 0.25.
        c.Invoke("step", 0.25f);
        host.RunFrames(2);
        Assert.Empty(c.Log2);
        host.Runtime.Time.TimeScale = 0;
        host.RunFrames(20);
        Assert.Empty(c.Log2);
        Assert.True(c.IsInvoking("step"));
        host.Runtime.Time.TimeScale = 1;
        host.RunFrames(1);
        Assert.Equal(new[] { "step@0.30" }, c.Log2);
        Assert.False(c.IsInvoking("step"));
    }

    [Fact]
    public void Due_calls_run_in_due_order_and_cancel_by_name()
    {
        var (host, c) = Make();
        // Queued out of order: 0.05 falls due in frame one and 0.15 in frame two. The call at 0.5
        // is still pending when it is cancelled.
        c.Invoke("other", 0.15f);
        c.Invoke("step", 0.05f);
        c.Invoke("step", 0.5f);
        host.RunFrames(2);
        Assert.Equal(new[] { "step@0.10", "other" }, c.Log2);
        c.CancelInvoke("step");
        host.RunFrames(10);
        Assert.Equal(2, c.Log2.Count);
    }

    [Fact]
    public void Unknown_method_name_is_a_clear_error()
    {
        var (_, c) = Make();
        var ex = Assert.Throws<ArgumentException>(() => c.Invoke("nope", 1f));
        Assert.Contains("Clock has no parameterless void method named 'nope'", ex.Message);
    }
}
