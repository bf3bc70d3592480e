using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

/// <summary>
/// Screens from the repo's real scene and prefab files, driven the way a player drives them:
/// taps at a button's place on the screen, keys and typed text through the scripted input.
/// </summary>
public static class ScreenDriver
{
    /// <summary>
    /// Points the runtime at the repo's assets folder with the game's components. Scenes of other
    /// screens that a test only leaves to (the universal menu) are empty stand-ins when missing.
    /// </summary>
    public static JsonSceneProvider UseRepoAssets(EngineRuntime runtime, params string[] standIns) =>
        new GameFixture(runtime).WithStandIns(standIns).Files;

    /// <summary>The active object of that name below a root (depth first), or a failed test.</summary>
    public static GameObject Child(this GameObject root, string name)
    {
        GameObject? found = null;
        root.VisitHierarchy(go => { if (found is null && go.Name == name && go.ActiveInHierarchy) found = go; });
        return found ?? throw new Xunit.Sdk.XunitException($"no active object '{name}' below '{root.Name}'");
    }

    public static GameObject Object(this HeadlessHost host, string name) =>
        host.Runtime.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}'");

    /// <summary>The centre of an element in input coordinates (screen pixels, origin top-left).</summary>
    public static Vector2 ScreenCentre(HeadlessHost host, GameObject element) => GameFixture.ScreenCentre(host.Runtime, element);

    /// <summary>A tap on the element's centre, then one more frame for what the tap started.</summary>
    public static void TapOn(this HeadlessHost host, GameObject element)
    {
        host.RunFrames(1); // the layout of the latest changes
        host.Input.Tap(ScreenCentre(host, element));
        host.RunFrames(1);
    }

    public static void Type(this HeadlessHost host, string text)
    {
        host.Input.Type(text);
        host.RunFrames(1);
    }

    public static void PressKey(this HeadlessHost host, Key key)
    {
        host.Input.Press(key);
        host.RunFrames(1);
    }

    public static string Label(this GameObject element) =>
        (element.GetComponent<Text>() ?? element.GetComponentInChildren<Text>())?.Value
        ?? throw new Xunit.Sdk.XunitException($"'{element.Name}' has no text");
}
