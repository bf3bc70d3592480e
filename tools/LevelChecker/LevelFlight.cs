using System.Numerics;
using Kravel.Engine;
using Kravel.Game;

namespace Kravel.LevelChecker;

/// <summary>
/// Flies one level on the headless host: the owl from the owl prefab, perched where the "Game"
/// scene puts it, the level scene loaded over it, and an autopilot that taps whenever the owl
/// is below the line through the level's medals and its portal (<see cref="Autopilot"/>).
/// </summary>
public sealed class LevelFlight
{
    /// <summary>Where the "Game" scene places the owl.</summary>
    public static readonly Vector3 OwlStart = new(0f, -3f, 0f);

    private readonly List<OrdenController> _medals = new();

    /// <param name="owlStart">Where the owl starts; a retry from a checkpoint starts 0.6 left of it at the same height.</param>
    public LevelFlight(int levelNr, string? assetsRoot = null, Vector3? owlStart = null)
    {
        LevelNr = levelNr;
        SceneName = LevelSceneName(levelNr);
        Start = owlStart ?? OwlStart;
        AssetsRoot = JsonSceneProvider.FindAssetsRoot(assetsRoot);
        Host = new HeadlessHost(new EngineRuntimeOptions { Store = new MemoryStore() });
        var runtime = Host.Runtime;
        runtime.Assets = new HeadlessAssetResolver(AssetsRoot, () => runtime.Audio);
        Scenes = new JsonSceneProvider(AssetsRoot, GameComponents.CreateRegistry(), runtime);
        runtime.Scenes.Provider = Scenes;
    }

    /// <summary>A course that is not one of the levels (a test course), flown like a level; its number is 0.</summary>
    public LevelFlight(string sceneName, string? assetsRoot = null, Vector3? owlStart = null) : this(0, assetsRoot, owlStart)
    {
        SceneName = sceneName;
    }

    public int LevelNr { get; }
    public string SceneName { get; }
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

    /// <summary>The taps of the flight, there once the level is loaded.</summary>
    public Autopilot? Pilot { get; private set; }

    /// <summary>Who flies: the expert taps exactly when the line asks; the others late and off the line.</summary>
    public PilotSkill Skill { get; set; } = PilotSkill.Expert;

    /// <summary>Seed of the pilot's reactions, so a run repeats exactly.</summary>
    public int Seed { get; set; }

    /// <summary>Where the owl was, every tenth of a second of flight.</summary>
    public List<Vector2> Path { get; } = new();

    /// <summary>Called once per second of flight with the owl's position (for tracing).</summary>
    public Action<float, Vector3>? Trace { get; set; }

    public static string LevelSceneName(int levelNr) => "Scenes/Level/Level" + levelNr;

    /// <summary>Builds the world and loads the level; the owl sits on the start ground without control.</summary>
    public void Load()
    {
        var runtime = Host.Runtime;
        runtime.Physics.Gravity = new Vector2(0f, Config.GravityY);
        // Rotors read the stored sound switch every frame; this flight's empty store says "on".
        SecureSavePrefs.Attach(runtime.Store, runtime.Log);
        var world = runtime.Scenes.CreateScene("LevelCheck");
        var owlObject = runtime.Instantiate(Scenes.LoadPrefab("prefabs/Owl.json"), null, world, Start);
        Owl = owlObject.GetComponent<OwlController>() ?? throw new InvalidOperationException("prefabs/Owl.json has no OwlController");
        runtime.Scenes.LoadSceneNow(SceneName, LoadSceneMode.Additive);
        Portal = runtime.FindObjectOfType<FinishPortalController>();
        _medals.AddRange(runtime.FindObjectsOfType<OrdenController>());
        Pilot = Autopilot.For(runtime, Start, _medals, Portal);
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
        var autopilot = Pilot!;
        // The level's own chances (barrel intervals, bird spawns) follow the seed too.
        Host.Runtime.Random.Reseed(Seed);
        autopilot.PortalAimOffset = PortalAimOffset;
        var pilot = new SkilledPilot(autopilot, Skill, Seed);
        var contacts = owl.GameObject.AddComponent<ContactRecorder>();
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
        float nextTrace = 0f, nextPathPoint = 0f;
        double diedAt = double.NaN;
        owl.hasDiedHandler += () => diedAt = runtime.Time.TimeSeconds;
        int maxFrames = (int)MathF.Ceiling(maxSeconds / Host.FrameSeconds);
        for (int i = 0; i < maxFrames && !reached && !died; i++)
        {
            float t = (float)(runtime.Time.TimeSeconds - start);
            if (Trace is not null && t >= nextTrace)
            {
                Trace(t, owl.Transform.Position);
                nextTrace += 1f;
            }
            if (t >= nextPathPoint)
            {
                Path.Add(new Vector2(owl.Transform.Position.X, owl.Transform.Position.Y));
                nextPathPoint += 0.1f;
            }
            if (pilot.Tap(owl, t)) Host.Input.Tap();
            Host.RunFrames(1);
        }
        // Anything scheduled for the arrival frame (the medal shows) does not change the result.
        float flight = (float)(runtime.Time.TimeSeconds - start);
        float length = Portal?.Transform.Position.X - Start.X ?? 0f;
        Path.Add(new Vector2(owl.Transform.Position.X, owl.Transform.Position.Y));
        // The owl dies in the step of the hit that kills it; with no hit just then it fell out of the view.
        string? cause = !died ? null
            : contacts.LastHit is not null && diedAt - contacts.LastHitSeconds < 0.05 ? contacts.LastHit
            : "fell out of the view";
        return new LevelReport(LevelNr, reached, died, flight, length, _medals.Count, collected, score, maxScore,
            owl.Transform.Position.X, Portal is null ? "the level has no finish portal" : null) {
            DeathCause = cause,
            LastY = owl.Transform.Position.Y,
            MissedMedalsX = _medals.Where(m => !m.ScoreTransmitted).Select(m => m.Transform.Position.X).Order().ToList(),
        };
    }
}
