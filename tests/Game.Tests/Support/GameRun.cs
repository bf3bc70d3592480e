using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

/// <summary>
/// Drives the real "Game" scene and level files on a headless host: starts levels as the debug
/// start does, reloads as the result screen's retry does, and flies like a careful player.
/// </summary>
public sealed class GameRun
{
    private readonly HeadlessHost host;

    public GameRun(HeadlessHost host_)
    {
        host = host_;
        Fixture = new GameFixture(host.Runtime);
    }

    public GameFixture Fixture { get; }

    public GameController Game => GameController.gameController ?? throw new InvalidOperationException("no game controller");
    public OwlController Owl => Game.owlController ?? throw new InvalidOperationException("no owl");
    public Vector3 OwlPosition => Owl.Transform.Position;
    public SilentAudioDevice Audio => Fixture.Audio;
    public float Now => host.Runtime.Time.Time;

    /// <summary>The effect numbers played so far, in order.</summary>
    public List<int> Effects => Fixture.Effects;

    public int Count(string logText) => host.LogSink.Entries.Count(e => e.Text == logText);

    public int SceneLoadRequests(string scene) =>
        host.LogSink.Entries.Count(e => e.Text.StartsWith($"SceneManager - LoadScene() '{scene}'", StringComparison.Ordinal));

    /// <summary>Starts the application on level <paramref name="levelNr"/> (from 1) as the debug start does: no title.</summary>
    public void StartLevel(int levelNr)
    {
        Globals.ActualLevelNr = levelNr - 1;
        GameController.MainMenuRequested = false;
        host.Start("Game");
        Assert.True(host.RunUntil(() => Game.GameRunning, 2), "the run did not start");
    }

    /// <summary>Loads "Game" as the only scene, as retry and next do, and waits for the new run.</summary>
    public void Reload()
    {
        var old = GameController.gameController;
        host.Runtime.Scenes.LoadScene("Game");
        Assert.True(host.RunUntil(() => GameController.gameController != old && GameController.gameController is { GameRunning: true }, 3),
            "the reload did not start a run");
    }

    /// <summary>Taps on a UI element, at its centre on the screen.</summary>
    public void TapOn(Component element) => host.Input.Tap(Fixture.ScreenCentre(element.GameObject));

    /// <summary>Presses the pause menu's resume button once it has popped in (it pops in on real time).</summary>
    public void Resume()
    {
        Assert.True(host.RunUntil(() => host.Runtime.Find("ResumeButton") is { } b && b.Transform.LocalScale.X > 0.99f, 2), "no resume button");
        TapOn(host.Runtime.Find("ResumeButton")!.GetComponent<RectTransform>()!);
        host.RunFrames(1);
    }

    /// <summary>A tap in the upper middle of the screen, away from every button of the game and its menus.</summary>
    public void Flap() => host.Input.Tap(new Vector2(host.Runtime.Screen.Width / 2f, host.Runtime.Screen.Height * 0.3f));

    /// <summary>
    /// Flies along the line through the level's medals and on to the portal, flapping whenever
    /// the owl is about to sink below it, until the condition holds (false if it did not in time).
    /// </summary>
    public bool FlyUntil(Func<bool> until, float maxSeconds = 120)
    {
        var line = host.Runtime.FindObjectsOfType<OrdenController>().Select(m => new Vector2(m.Transform.Position.X, m.Transform.Position.Y)).ToList();
        if (host.Runtime.FindObjectOfType<FinishPortalController>() is { } portal)
            line.Add(new Vector2(portal.Transform.Position.X, portal.Transform.Position.Y));
        line.Sort((a, b) => a.X.CompareTo(b.X));
        float lastFlap = float.NegativeInfinity;
        return host.RunUntil(() =>
        {
            if (until()) return true;
            var owl = Owl;
            if (owl.IsDead || !owl.GameObject.ActiveSelf || Now - lastFlap < 0.18f) return false;
            var p = owl.Transform.Position;
            float soon = p.Y + owl.rb.Velocity.Y * 0.1f;
            bool sitting = owl.ActualAnim == AnimTypes.SITTING;
            if (sitting || (owl.rb.Velocity.Y < 1.5f && soon < Height(line, p.X + 0.8f) - 0.5f))
            {
                Flap();
                lastFlap = Now;
            }
            return false;
        }, maxSeconds);
    }

    /// <summary>Lets the owl drop: no more taps until it has died.</summary>
    public void FallToDeath() => Assert.True(host.RunUntil(() => Owl.IsDead, 10), "the owl did not die");

    private static float Height(List<Vector2> line, float x)
    {
        if (line.Count == 0) return 0;
        if (x <= line[0].X) return line[0].Y;
        for (int i = 1; i < line.Count; i++)
        {
            if (x > line[i].X) continue;
            var a = line[i - 1];
            var b = line[i];
            float t = b.X > a.X ? (x - a.X) / (b.X - a.X) : 1;
            return a.Y + (b.Y - a.Y) * t;
        }
        return line[^1].Y;
    }
}
