using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// The back key (Escape) quits from every screen, a run and an open alert included. Nothing is
/// lost: every store operation has already been saved.
/// </summary>
public sealed class AndroidBackButtonHandler : Component
{
    // One per runtime: the handler arrives again with every reload of the scene that carries it.
    private static AndroidBackButtonHandler? instance;

    protected override void OnStart()
    {
        if (instance is { IsDestroyed: false } other && other != this && other.Runtime == Runtime)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnUpdate()
    {
        if (Input.WasPressed(Key.Escape)) Application.Quit();
    }
}
