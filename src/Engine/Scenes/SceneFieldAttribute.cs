namespace Kravel.Engine.Scenes;

/// <summary>Lets scene files set a non-public field or property (public ones are settable anyway).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }
