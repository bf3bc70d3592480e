namespace Kravel.Game;

/// <summary>
/// What the menu screens share. The first accepted press locks a screen until it is replaced. A
/// press that leaves the screen is a row of the elements that go, each with its own delay, written
/// beside the button's handler. A menu hands over to another by loading it over the game and then
/// unloading its own scene.
/// </summary>
public abstract class MenuController : Component
{
    public bool LockInput;

    /// <summary>
    /// One accepted press, ignored while the screen is locked: <paramref name="first"/>, then the
    /// elements of <paramref name="leaving"/> in order, each after its delay, then what leaves with
    /// every press (<see cref="hideRemaining"/>); the screen locks, then <paramref name="then"/> acts.
    /// </summary>
    protected void press(ReadOnlySpan<(IInOutFx? Element, float Delay)> leaving, Action? then = null, Action? first = null)
    {
        if (LockInput) return;
        first?.Invoke();
        InOutFx.hide(leaving);
        hideRemaining();
        LockInput = true;
        then?.Invoke();
    }

    /// <summary>The elements that leave with every press of this screen, after the pressed row.</summary>
    protected virtual void hideRemaining() { }

    protected void replaceWith(string sceneName)
    {
        Scenes.LoadScene(sceneName, LoadSceneMode.Additive);
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }

    /// <summary>A level chosen, left or played on from the result starts at its beginning, not at the last checkpoint.</summary>
    protected static void clearCheckpoint()
    {
        Globals.GameResult.LastCheckpointPosX = 0;
        Globals.GameResult.LastCheckpointScore = 0;
    }
}
