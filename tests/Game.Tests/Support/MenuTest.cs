using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

/// <summary>
/// The repo's real scene and prefab files on a headless engine, and a player's hand: buttons
/// are found by name and pressed where they are drawn, through the scripted pointer.
/// </summary>
public abstract class MenuTest : GameTest
{
    protected MenuTest()
    {
        Fixture = new GameFixture(Host.Runtime);
        SecureSavePrefs.FirstInit();
    }

    protected GameFixture Fixture { get; }

    protected EngineRuntime Runtime => Host.Runtime;

    protected GameObject Object(string name) =>
        Runtime.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}' in {string.Join(", ", Runtime.Scenes.LoadedScenes.Select(s => s.Name))}");

    protected bool IsShown(string name) => Runtime.Find(name) is { } go && go.Transform.LocalScale.X > 0.99f;

    /// <summary>The centre of an element's rectangle in screen pixels (origin top-left), as the pointer sees it.</summary>
    protected Vector2 ScreenCentre(string name) => Fixture.ScreenCentre(Object(name));

    /// <summary>Press and release on the button in one frame, as a quick click does.</summary>
    protected void Press(string name)
    {
        Host.Input.Tap(ScreenCentre(name));
        Host.RunFrames(1);
    }

    /// <summary>A tap somewhere on the screen that is no button (the middle of the upper half).</summary>
    protected void TapScreen()
    {
        Host.Input.Tap(new Vector2(Runtime.Screen.Width * 0.5f, Runtime.Screen.Height * 0.3f));
        Host.RunFrames(1);
    }

    protected void WaitUntilShown(string name, float seconds = 2) =>
        Assert.True(Host.RunUntil(() => IsShown(name), seconds), $"'{name}' did not appear");

    protected string TextOf(string name) => Object(name).GetComponentInChildren<Text>(true)!.Value;

    protected bool Loaded(string scene) => Runtime.Scenes.IsSceneLoaded(scene);
}
