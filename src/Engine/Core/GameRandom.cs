namespace Kravel.Engine.Core;

/// <summary>The seedable random source of the game (one per runtime, so runs can be replayed).</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Integer in [min, max) like the usual integer range.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
