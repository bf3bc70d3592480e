namespace Kravel.Engine;

public enum LoadSceneMode { Single, Additive }
