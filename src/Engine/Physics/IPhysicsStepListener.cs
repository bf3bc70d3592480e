namespace Kravel.Engine.Physics;

/// <summary>Engine components that act on bodies every physics step (water), called by the world around its step.</summary>
internal interface IPhysicsStepListener
{
    /// <summary>Forces for this step; the world is unlocked and bodies are in step with their transforms.</summary>
    void BeforeStep(float deltaSeconds);

    /// <summary>After the step and the transform write-back, before contact callbacks.</summary>
    void AfterStep(float deltaSeconds);
}
