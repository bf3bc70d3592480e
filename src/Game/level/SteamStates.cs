/*
 * SteamController's phases: Init until first started, then SteamOn, Pause and Idle.
 */
namespace Kravel.Game;

public enum SteamStates
{
    Init = 0,
    SteamOn = 1,
    Pause = 2,
    Idle = 3,
}
