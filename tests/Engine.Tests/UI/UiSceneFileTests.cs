/*
 * Loads a small menu from a JSON scene file and checks its layout, its parsed colours and its
 * bound click handler. The test writes the scene text to a temporary assets folder, registers its
 * probe component, starts the scene by name and taps the button. The folder is deleted at the end
 * even if an assertion fails.
 */
using System.Numerics;
using Kravel.Engine.UI;

namespace Kravel.Engine.Tests.UI;

public class UiSceneFileTests
{
    public sealed class MenuProbe : Component
    {
        public int Plays;
        /// <summary>
        /// The scene text names this method and its class as strings, so a rename here has to be
        /// repeated there.
        /// </summary>
        public void onPlayButton() => Plays++;
    }

    /// <summary>
    /// The button's target refers to the probe by the id "menu", not by object name. Component
    /// fields use the C# property names.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Canvas",
              "components": [ { "type": "RectTransform" }, { "type": "CanvasScaler" }, { "type": "Canvas" } ],
              "children": [
                { "name": "Menu", "components": [ { "type": "MenuProbe", "id": "menu" } ] },
                { "name": "Play", "position": [0, -200],
                  "components": [
                    { "type": "RectTransform", "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "SizeDelta": [400, 150] },
                    { "type": "Image", "Color": "#33aa55" },
                    { "type": "Button", "DisabledColor": "#ffffff80", "OnClick": [ { "Target": { "ref": "menu" }, "Method": "onPlayButton" } ] } ],
                  "children": [
                    { "name": "Label",
                      "components": [
                        { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                        { "type": "Text", "Value": "Spielen", "FontSize": 60, "Outline": true, "Alignment": "MiddleCenter" } ] } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_menu_from_a_scene_file_lays_out_and_its_button_calls_the_bound_handler()
    {
        string root = Path.Combine(Path.GetTempPath(), "kravel-ui-scene-" + Guid.NewGuid().ToString("N"));
        // The provider looks for scenes in this subfolder, and the file name without its extension
        // is the name passed to Start.
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Menu.json"), Scene);
        try
        {
            var host = new HeadlessHost(new EngineRuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
            // The probe has to be registered before the scene loads, since the file refers to it
            // by type name.
            var registry = ComponentRegistry.WithEngineComponents().Register<MenuProbe>();
            host.Runtime.Scenes.Provider = new JsonSceneProvider(root, registry, host.Runtime);
            host.Start("Menu");
            host.RunFrames(1);

            var play = host.Runtime.Find("Play")!;
            // Top centre, 200 canvas units down = 100 pixels in a half-size window.
            Assert.Equal(new Vector3(270, 960 - 100, 0), play.Transform.Position);
            // Anchors from 0 to 1 with a zero SizeDelta give the label the full size of its
            // parent.
            Assert.Equal(new Vector2(400, 150), host.Runtime.Find("Label")!.GetComponent<RectTransform>()!.Size);
            Assert.Equal(new Color(1, 1, 1, 128 / 255f), play.GetComponent<Button>()!.DisabledColor);

            // The button's half size is 100 x 37.5 pixels, so this point is just inside a corner.
            // The label covers it there, so the press must pass from the child to the button.
            host.Input.Tap(new Vector2(270 + 90, 100 + 30));
            host.RunFrames(1);
            Assert.Equal(1, host.Runtime.FindObjectOfType<MenuProbe>()!.Plays);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
