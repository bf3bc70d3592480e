namespace Kravel.Backend.Tests.Support;

/// <summary>A test against a bare Redis (KRAVEL_TEST_REDIS, set by scripts/test.sh); skipped without one.</summary>
public sealed class OnRedisAttribute : FactAttribute
{
    public OnRedisAttribute()
    {
        if (string.IsNullOrEmpty(OnScaleOutAttribute.Redis))
            Skip = "KRAVEL_TEST_REDIS is not set: the Redis test is skipped (scripts/test.sh sets it).";
    }
}
