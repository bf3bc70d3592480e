using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.App.Tests;

public sealed class SaveProblemNoticeTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kravel-notice-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void A_store_that_cannot_be_written_is_told_to_the_player_once_over_every_scene_and_the_notice_goes_again()
    {
        string path = Path.Combine(_dir.FullName, "prefs.json");
        var host = new HeadlessHost();
        var store = new JsonFileStore(path, host.Runtime.Log);
        host.Runtime.Store = store;
        // The game saves while its scene starts, as the game controller does.
        host.Runtime.Scenes.Provider = new CodeSceneProvider().Add("Game", scene => scene.CreateObject("Controller").AddComponent<SavesOnStart>());
        SaveProblemNotice.Watch(host.Runtime, store);

        // A folder where the file goes fails every save, as a read-only or full disk does.
        Directory.CreateDirectory(path);
        host.Start("Game");
        for (int i = 0; i < 3; i++) store.Save();
        host.RunFrames(2);
        Assert.Equal([SaveProblemNotice.Message], ShownTexts(host));
        // A new scene as the only one (retry, home) keeps it on screen.
        host.Runtime.Scenes.LoadScene("Game");
        host.RunFrames(2);
        Assert.Equal([SaveProblemNotice.Message], ShownTexts(host));

        host.RunSeconds(SaveProblemNotice.ShowSeconds + 0.5f);
        Assert.Empty(ShownTexts(host));
        // Told once: a later stretch of failing saves says nothing more.
        Directory.Delete(path);
        store.Save();
        File.Delete(path);
        Directory.CreateDirectory(path);
        store.Save();
        host.RunFrames(2);
        Assert.Empty(ShownTexts(host));
        Assert.Single(host.LogSink.Entries, e => e.Text.StartsWith("SaveProblemNotice"));
    }

    private sealed class SavesOnStart : Component
    {
        protected override void OnStart() => Runtime.Store.Save();
    }

    private static List<string> ShownTexts(HeadlessHost host)
    {
        var items = new List<UiDrawItem>();
        UiSystem.For(host.Runtime).CollectDrawItems(items);
        return items.Select(i => i.Graphic).OfType<Text>().Where(t => t.Color.A > 0).Select(t => t.Value).ToList();
    }
}
