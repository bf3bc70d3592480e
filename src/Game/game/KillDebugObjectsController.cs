using Kravel.Engine;

namespace Kravel.Game;

/// <summary>Removes the helper objects tagged "Debug" that level building leaves in a scene, so they never reach a run.</summary>
public sealed class KillDebugObjectsController : Component
{
    protected override void OnCreate()
    {
        foreach (var go in FindGameObjectsWithTag("Debug")) Destroy(go);
    }
}
