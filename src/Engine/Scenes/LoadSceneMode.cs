/*
 * Declares two scene loading modes, with Single as the zero default.
 */
namespace Kravel.Engine.Scenes;

public enum LoadSceneMode { Single, Additive }
