using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib.Tests;

/// <summary>One hidden window for every test that needs a GPU context (raylib has one window per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        if (!DesktopHost.HasDisplay()) return;
        RaylibLog.SetLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(320, 240, "Kravel tests");
        Open = RL.IsWindowReady();
    }

    public bool Open { get; }

    public const string NoDisplay = "No display: window tests run under Xvfb (scripts/test.sh starts the suite under xvfb-run).";

    public void Dispose()
    {
        if (Open) RL.CloseWindow();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
