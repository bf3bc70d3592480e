namespace Kravel.Engine.Raylib;

/// <summary>Where the default font came from, in the order they are tried.</summary>
public enum FontSource { Setting, Assets, System, BuiltIn }
