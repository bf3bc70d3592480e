namespace Kravel.Game;

/// <summary>The owl's animation states; the values are fixed because scene content may name them.</summary>
public enum AnimTypes
{
    FLYING = 0,
    FLAPPING = 1,
    LANDING = 2,
    SITTING = 3,
    STARTING = 4,
    DIEING = 5,
}
