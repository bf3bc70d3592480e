using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>A fresh engine on the repo's scene files, with the URLs the game opens recorded.</summary>
public abstract class ScreenTest : GameTest
{
    protected ScreenTest()
    {
        Fixture = new GameFixture(Host.Runtime).WithStandIns("UniversalMenu");
        App = new ApplicationServices(Host.Runtime.Log, DataDir.FullName, "1.4.2", launcher: _ => true);
        Host.Runtime.Application = App;
    }

    protected readonly DirectoryInfo DataDir = Directory.CreateTempSubdirectory("kravel-screens-");
    protected ApplicationServices App { get; }
    protected GameFixture Fixture { get; }
    protected JsonSceneProvider Files => Fixture.Files;

    protected Scene Load(string scene)
    {
        var loaded = Host.Start(scene);
        Host.RunSeconds(0.6f); // panels slide in, buttons pop in
        return loaded;
    }

    public override void Dispose()
    {
        base.Dispose();
        try { DataDir.Delete(recursive: true); } catch (IOException) { }
    }
}
