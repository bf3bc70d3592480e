namespace Kravel.Engine.Input;

/// <summary>The keys the game and the UI read.</summary>
public enum Key
{
    Up, Down, Left, Right, Escape, Enter, Backspace, Space, S, F11, Tab, Delete, Home, End,
}
