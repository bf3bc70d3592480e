namespace Kravel.Engine.Particles;

/// <summary>A value picked uniformly between Min and Max for each particle.</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max) { Min = min; Max = max; }
    public FloatRange(float value) { Min = value; Max = value; }

    public readonly float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * (float)random.NextDouble();
}
