using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>A fresh headless engine with a memory store, and every class-wide game field at its start value.</summary>
public abstract class GameTest : IDisposable
{
    protected GameTest(ISceneProvider? scenes = null)
    {
        GameServices.ResetForTests();
        Store = new MemoryStore();
        Host = new HeadlessHost(new EngineRuntimeOptions { Store = Store, Scenes = scenes });
        GameServices.Attach(Host.Runtime);
    }

    protected HeadlessHost Host { get; }
    protected MemoryStore Store { get; }
    protected MemoryLogSink LogSink => Host.LogSink;

    public virtual void Dispose() => GameServices.ResetForTests();
}
