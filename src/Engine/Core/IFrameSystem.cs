namespace Kravel.Engine;

public interface IFrameSystem
{
    void Run(EngineRuntime runtime);
}
