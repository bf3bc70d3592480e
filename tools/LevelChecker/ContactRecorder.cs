using System.Text.RegularExpressions;
using Kravel.Engine;

namespace Kravel.LevelChecker;

/// <summary>Rides on the owl and remembers what it last ran into, so that a death can be put down to something.</summary>
public sealed partial class ContactRecorder : Component
{
    public string? LastHit { get; private set; }
    public double LastHitSeconds { get; private set; } = double.NegativeInfinity;

    protected override void OnCollisionBegin(Collision collision)
    {
        LastHit = KindOf(collision.GameObject);
        LastHitSeconds = Runtime.Time.TimeSeconds;
    }

    /// <summary>The level object a part belongs to, by its placed name without the numbers that tell copies apart.</summary>
    public static string KindOf(GameObject part)
    {
        var t = part.Transform;
        while (t.Parent is not null) t = t.Parent;
        string name = TrailingNumbers().Replace(t.GameObject.Name, "").Trim();
        return name.Length > 0 ? name : t.GameObject.Name;
    }

    [GeneratedRegex(@"(\s+-?[0-9.]+)+$")]
    private static partial Regex TrailingNumbers();
}
