/*
 * Gives engine work one entry point that receives the runtime it acts on.
 */
namespace Kravel.Engine.Core;

public interface IFrameSystem
{
    void Run(EngineRuntime runtime);
}
