namespace Sumfall.Platform;

/// <summary>
/// The game's random draws. Integer draws take a uniform value in [a, b), the upper bound
/// excluded; float draws a uniform value in [a, b], both ends included. Seedable, so a run
/// can be repeated exactly.
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private Random _rng;

    public GameRandom(int? seed = null)
    {
        _rng = seed is int s ? new Random(s) : new Random();
    }

    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>Uniform in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = _rng.Next(0, FloatSteps + 1) / (float)FloatSteps;
        return min + (max - min) * t;
    }
}
