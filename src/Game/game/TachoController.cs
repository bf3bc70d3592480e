using System.Globalization;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>A speed read-out for level building: the traced body's horizontal speed × 10, cut toward zero.</summary>
public sealed class TachoController : Component
{
    public RigidBody? traceObject;
    public Text? text;

    protected override void OnUpdate()
    {
        if (traceObject is null || text is null) return;
        int v = (int)(traceObject.Velocity.X * 10);
        text.Value = v.ToString(CultureInfo.InvariantCulture);
    }
}
