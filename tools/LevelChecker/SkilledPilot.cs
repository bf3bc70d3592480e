using Kravel.Game;

namespace Kravel.LevelChecker;

/// <summary>
/// The autopilot's taps as a player of some skill would give them: late by a reaction time, now
/// and then later still, and aimed at a line that wanders. Seeded, so a run repeats exactly.
/// </summary>
public sealed class SkilledPilot
{
    private readonly Autopilot _pilot;
    private readonly PilotSkill _skill;
    private readonly Random _random;
    private float _tapAt = float.PositiveInfinity;
    private float _nextAimChange;

    public SkilledPilot(Autopilot pilot, PilotSkill skill, int seed)
    {
        _pilot = pilot;
        _skill = skill;
        _random = new Random(seed);
    }

    public PilotSkill Skill => _skill;

    /// <summary>Whether the player's finger comes down now, <paramref name="t"/> seconds into the flight.</summary>
    public bool Tap(OwlController owl, float t)
    {
        if (_skill.AimNoiseUnits > 0 && t >= _nextAimChange)
        {
            _pilot.AimOffset = Gaussian() * _skill.AimNoiseUnits;
            _nextAimChange = t + _skill.AimHoldSeconds;
        }
        // One tap in the making at a time: a player who has decided to tap does not decide again.
        if (float.IsPositiveInfinity(_tapAt) && _pilot.Flap(owl, t))
        {
            float delay = _skill.ReactionSeconds + (float)_random.NextDouble() * _skill.ReactionJitterSeconds;
            if (_random.NextDouble() < _skill.LateTapChance) delay += _skill.LateTapSeconds;
            _tapAt = t + delay;
        }
        if (t < _tapAt) return false;
        _tapAt = float.PositiveInfinity;
        return true;
    }

    private float Gaussian()
    {
        // Box–Muller; 1 - NextDouble keeps the logarithm away from zero.
        double u1 = 1.0 - _random.NextDouble(), u2 = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}
