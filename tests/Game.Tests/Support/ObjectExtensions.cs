using Kravel.Engine;

namespace Kravel.Game.Tests;

internal static class ObjectExtensions
{
    /// <summary>Adds a configured component and hands it back typed.</summary>
    public static T Add<T>(this GameObject go, T component) where T : Component => (T)go.AddComponent(component);
}
