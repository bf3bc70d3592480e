using Kravel.Engine;

namespace Kravel.Game;

/// <summary>The game's components that scene files may create. Every new game component is added here.</summary>
public static class GameComponents
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // audio
        registry.Register<MusicManager>();
        registry.Register<SoundManager>();
        // analytics
        registry.Register<FunnelHandler>();
        // game flow: fader, show/hide transitions, game controller, camera and background
        registry.Register<ScreenFaderController>();
        registry.Register<InOutFxPopUp>();
        registry.Register<InOutFxFade>();
        registry.Register<InOutFxScroll>();
        registry.Register<GameController>();
        registry.Register<CameraController>();
        registry.Register<BgLayerController>();
        // player
        registry.Register<OwlController>();
        // settings, credits, highscore menu, alert, back key, banners, read-outs
        registry.Register<AlertController>();
        registry.Register<AndroidBackButtonHandler>();
        registry.Register<BannerController>();
        registry.Register<SettingsMenuController>();
        registry.Register<CreditsMenuController>();
        registry.Register<HighscoreMenuController>();
        registry.Register<HighscoreListController>();
        registry.Register<HighscoreEntryController>();
        registry.Register<TachoController>();
        registry.Register<FpsCounter>();
        registry.Register<StickerMakerController>();
        registry.Register<KillDebugObjectsController>();
        // level objects
        registry.Register<CheckpointController>();
        registry.Register<FinishPortalController>();
        registry.Register<OrdenController>();
        registry.Register<SpinController>();
        registry.Register<LevelLook>();
        // level objects: platforms, bombs, barrels and water
        registry.Register<LiftController>();
        registry.Register<RaftController>();
        registry.Register<BalloonBombController>();
        registry.Register<BarrelSpawnerController>();
        registry.Register<DivingBarrelController>();
        registry.Register<WaterController>();
        // level objects: enemy birds and zones
        registry.Register<EnemyBirdController>();
        registry.Register<BirdSpawnerController>();
        registry.Register<BirdController>();
        registry.Register<ObjectKillerController>();
        registry.Register<GravityInverterController>();
        registry.Register<BackwardZoneController>();
        // weather and machine hazards
        registry.Register<StormController>();
        registry.Register<RainController>();
        registry.Register<SteamController>();
        registry.Register<RotorController>();
        // menus: title/result, level selection, pause, main and failed screens
        registry.Register<UniversalMenuController>();
        registry.Register<ResultStarController>();
        registry.Register<LevelsMenuController>();
        registry.Register<LevelButtonController>();
        registry.Register<LandscapeLayout>();
        registry.Register<TitleLifeController>();
        registry.Register<ScoreRowController>();
        registry.Register<PauseMenuController>();
        registry.Register<MainMenuController>();
        registry.Register<FailedMenuController>();
    }

    /// <summary>A registry with the engine's components and the game's.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = ComponentRegistry.WithEngineComponents();
        Register(registry);
        return registry;
    }
}
