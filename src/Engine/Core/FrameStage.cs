namespace Kravel.Engine.Core;

/// <summary>Points of the frame where engine systems (UI events, particles) hook in.</summary>
public enum FrameStage
{
    /// <summary>Right after input is polled: UI pointer and keyboard dispatch.</summary>
    AfterInput,
    /// <summary>After the late updates: particle simulation and other per-frame upkeep.</summary>
    AfterLateUpdate,
}
