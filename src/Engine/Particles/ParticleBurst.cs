namespace Kravel.Engine.Particles;

/// <summary>Particles emitted at once at a time within each cycle of the system.</summary>
public sealed class ParticleBurst
{
    public float TimeSeconds { get; set; }
    public int Count { get; set; } = 10;
}
