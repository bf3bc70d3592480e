namespace Kravel.Game;

/// <summary>
/// The title and result screen. For now only the class-wide mode that the game controller sets;
/// the screen itself is still to be built on top of this.
/// </summary>
public sealed class UniversalMenuController : Kravel.Engine.Component
{
    /// <summary>True while runs end on the result screen; false when the next open shows the title.</summary>
    public static bool ShowResultMode;
}
