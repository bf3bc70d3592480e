namespace Kravel.Engine.Core;

/// <summary>Draws the loaded scenes at the end of a frame. The headless host has none.</summary>
public interface IRenderer
{
    void Draw(EngineRuntime runtime);
}
