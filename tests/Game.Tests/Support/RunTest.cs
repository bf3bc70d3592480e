using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>The real "Game" scene and level files on the headless host, with real physics and the silent audio device.</summary>
public abstract class RunTest : GameTest
{
    protected RunTest() => Run = new GameRun(Host);

    protected GameRun Run { get; }
    protected GameFixture Fixture => Run.Fixture;
    protected GameController Game => Run.Game;
    protected OwlController Owl => Run.Owl;
}
