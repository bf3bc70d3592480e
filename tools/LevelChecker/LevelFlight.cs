using System.Numerics;
using Kravel.Engine;
using Kravel.Game;

namespace Kravel.LevelChecker;

/// <summary>
/// Flies one level on the headless host: the owl from the owl prefab, perched where the "Game"
/// scene puts it, the level scene loaded over it, and an autopilot that taps whenever the owl
/// is below the line through the level's medals and its portal.
/// </summary>
public sealed class LevelFlight
{
    /// <summary>Where the "Game" scene places the owl.</summary>
    public static readonly Vector3 OwlStart = new(0f, -3f, 0f);

    // The owl swings about 1.3 units between flaps; aiming this far below a medal centres the swing on it.
    private const float AimBelowLine = 0.5f;
    private const float LookAheadUnits = 0.8f;
    private const float MinSecondsBetweenFlaps = 0.18f;
    private const float MaxRiseSpeedForFlap = 1.5f;
    private const float PredictSeconds = 0.1f;

    private readonly List<OrdenController> _medals = new();
    private readonly List<Vector2> _line = new();
    private float _lastFlapTime = float.NegativeInfinity;

    /// <param name="owlStart">Where the owl starts; a retry from a checkpoint starts 0.6 left of it at the same height.</param>
    public LevelFlight(int levelNr, string? assetsRoot = null, Vector3? owlStart = null)
    {
        LevelNr = levelNr;
        Start = owlStart ?? OwlStart;
        AssetsRoot = JsonSceneProvider.FindAssetsRoot(assetsRoot);
        Host = new HeadlessHost(new EngineRuntimeOptions { Store = new MemoryStore() });
        var runtime = Host.Runtime;
        runtime.Assets = new HeadlessAssetResolver(AssetsRoot, () => runtime.Audio);
        Scenes = new JsonSceneProvider(AssetsRoot, GameComponents.CreateRegistry(), runtime);
        runtime.Scenes.Provider = Scenes;
    }

    public int LevelNr { get; }
    public Vector3 Start { get; }
    public string AssetsRoot { get; }
    public HeadlessHost Host { get; }
    public JsonSceneProvider Scenes { get; }
    public OwlController? Owl { get; private set; }
    public FinishPortalController? Portal { get; private set; }
    public IReadOnlyList<OrdenController> Medals => _medals;

    /// <summary>Whether the owl sat on ground when control was handed over (there is ground under the start).</summary>
    public bool PerchedAtStart { get; private set; }

    public const float SettleSeconds = 0.6f;

    /// <summary>Aim this far above (or below) the portal's centre on the way in, to try off-centre arrivals.</summary>
    public float PortalAimOffset { get; set; }

    /// <summary>Called once per second of flight with the owl's position (for tracing).</summary>
    public Action<float, Vector3>? Trace { get; set; }

    public static string LevelSceneName(int levelNr) => "Scenes/Level/Level" + levelNr;

    /// <summary>Builds the world and loads the level; the owl sits on the start ground without control.</summary>
    public void Load()
    {
        var runtime = Host.Runtime;
        runtime.Physics.Gravity = new Vector2(0f, Config.GravityY);
        var world = runtime.Scenes.CreateScene("LevelCheck");
        var owlObject = runtime.Instantiate(Scenes.LoadPrefab("prefabs/Owl.json"), null, world, Start);
        Owl = owlObject.GetComponent<OwlController>() ?? throw new InvalidOperationException("prefabs/Owl.json has no OwlController");
        runtime.Scenes.LoadSceneNow(LevelSceneName(LevelNr), LoadSceneMode.Additive);
        Portal = runtime.FindObjectOfType<FinishPortalController>();
        _medals.AddRange(runtime.FindObjectsOfType<OrdenController>());
    }

    public LevelReport Fly(float maxSeconds = 150f)
    {
        try
        {
            if (Owl is null) Load();
        }
        catch (Exception ex) when (ex is SceneLoadException or IOException or InvalidOperationException)
        {
            return new LevelReport(LevelNr, false, false, 0, 0, 0, 0, 0, 0, 0, ex.Message);
        }
        var owl = Owl!;
        var runtime = Host.Runtime;

        int maxScore = 0;
        foreach (var go in runtime.FindGameObjectsWithTag("Orden"))
            if (go.GetComponent<OrdenController>() is { } medal) maxScore += medal.Score;

        bool reached = false, died = false;
        int score = 0, collected = 0;
        owl.hasScoredPointsHandler += points => { score += points; collected++; };
        owl.hasDiedHandler += () => died = true;
        if (Portal is not null) Portal.hasReachedPortalHandler += () => reached = true;

        // Let the owl settle on its perch, as it does while the screen fades in.
        Host.RunSeconds(SettleSeconds);
        PerchedAtStart = owl.ActualAnim == AnimTypes.SITTING;
        owl.ControlActive = true;
        double start = runtime.Time.TimeSeconds;
        float nextTrace = 0f;
        int maxFrames = (int)MathF.Ceiling(maxSeconds / Host.FrameSeconds);
        for (int i = 0; i < maxFrames && !reached && !died; i++)
        {
            float t = (float)(runtime.Time.TimeSeconds - start);
            if (Trace is not null && t >= nextTrace)
            {
                Trace(t, owl.Transform.Position);
                nextTrace += 1f;
            }
            if (ShouldFlap(owl, t))
            {
                Host.Input.Tap();
                _lastFlapTime = t;
            }
            Host.RunFrames(1);
        }
        // Anything scheduled for the arrival frame (the medal shows) does not change the result.
        float flight = (float)(runtime.Time.TimeSeconds - start);
        float length = Portal?.Transform.Position.X - Start.X ?? 0f;
        return new LevelReport(LevelNr, reached, died, flight, length, _medals.Count, collected, score, maxScore,
            owl.Transform.Position.X, Portal is null ? "the level has no finish portal" : null);
    }

    private bool ShouldFlap(OwlController owl, float t)
    {
        if (t - _lastFlapTime < MinSecondsBetweenFlaps) return false;
        // A perched owl takes off at once: the level goes on ahead.
        if (owl.ActualAnim == AnimTypes.SITTING) return true;
        var p = owl.Transform.Position;
        if (owl.rb.Velocity.Y > MaxRiseSpeedForFlap) return false;
        // Judge by where the owl will be a moment from now, so a fast fall is caught before it overshoots.
        float soon = p.Y + owl.rb.Velocity.Y * PredictSeconds;
        return soon < TargetHeight(p.X + LookAheadUnits);
    }

    /// <summary>The flight line: straight between the medals (where they are now) and on to the portal.</summary>
    public float TargetHeight(float x)
    {
        _line.Clear();
        _line.Add(new Vector2(Start.X, Start.Y));
        foreach (var m in _medals)
        {
            var p = m.Transform.Position;
            _line.Add(new Vector2(p.X, p.Y));
        }
        if (Portal is not null)
        {
            var p = Portal.Transform.Position;
            _line.Add(new Vector2(p.X, p.Y));
        }
        _line.Sort((a, b) => a.X.CompareTo(b.X));
        float y = Interpolate(_line, x);
        // Toward the portal aim at its centre: its pull does the rest.
        bool pastLastMedal = _medals.Count == 0 || _line.Count < 2 || x > _line[^2].X;
        return pastLastMedal && Portal is not null ? y + PortalAimOffset : y - AimBelowLine;
    }

    private static float Interpolate(List<Vector2> line, float x)
    {
        if (x <= line[0].X) return line[0].Y;
        for (int i = 1; i < line.Count; i++)
        {
            if (x > line[i].X) continue;
            var a = line[i - 1];
            var b = line[i];
            return b.X - a.X < 1e-4f ? b.Y : a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
        }
        return line[^1].Y;
    }
}
