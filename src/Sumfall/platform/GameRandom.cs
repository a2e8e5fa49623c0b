using System.Globalization;

namespace Sumfall.Platform;

/// <summary>
/// The game's random draws. Integer draws take a uniform value in [a, b), the upper bound
/// excluded; float draws a uniform value in [a, b], both ends included. Seedable, so a run
/// can be repeated exactly, and its whole state can be written down and taken up again
/// (<see cref="Snapshot"/>, <see cref="TryRestore"/>), so a board put away goes on drawing
/// exactly as it would have.
/// <para>
/// The draws are Knuth's subtractive generator as a seeded <see cref="Random"/> makes them, so a
/// seed gives the same sequence it always has; an unseeded generator takes a seed of its own.
/// </para>
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private const int StateLength = 56;
    private const int Mbig = int.MaxValue;
    private const int Mseed = 161803398;

    private readonly int[] _state = new int[StateLength];
    private int _next;
    private int _nextP;

    public GameRandom(int? seed = null)
    {
        Reseed(seed ?? Random.Shared.Next());
    }

    public void Reseed(int seed)
    {
        var s = _state;
        Array.Clear(s);
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Mseed - subtraction;
        s[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            s[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Mbig;
            mj = s[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                s[i] -= s[1 + n];
                if (s[i] < 0) s[i] += Mbig;
            }
        }
        _next = 0;
        _nextP = 21;
    }

    /// <summary>Uniform in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        long range = (long)maxExclusive - minInclusive;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minInclusive
            : (int)((long)(LargeRangeSample() * range) + minInclusive);
    }

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = Range(0, FloatSteps + 1) / (float)FloatSteps;
        return min + (max - min) * t;
    }

    private double Sample() => NextRaw() * (1.0 / Mbig);

    private double LargeRangeSample()
    {
        int result = NextRaw();
        if (NextRaw() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    private int NextRaw()
    {
        int next = _next + 1;
        if (next >= StateLength) next = 1;
        int nextP = _nextP + 1;
        if (nextP >= StateLength) nextP = 1;
        int value = _state[next] - _state[nextP];
        if (value == Mbig) value--;
        if (value < 0) value += Mbig;
        _state[next] = value;
        _next = next;
        _nextP = nextP;
        return value;
    }

    /// <summary>The whole state as text: the two positions and the 55 numbers, in decimal, separated by spaces.</summary>
    public string Snapshot()
    {
        var parts = new string[StateLength + 1];
        parts[0] = _next.ToString(CultureInfo.InvariantCulture);
        parts[1] = _nextP.ToString(CultureInfo.InvariantCulture);
        for (int i = 1; i < StateLength; i++) parts[i + 1] = _state[i].ToString(CultureInfo.InvariantCulture);
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Takes up a state written by <see cref="Snapshot"/>. False, with the state unchanged, for a
    /// text that is not one: the wrong count of numbers, a position or a number out of its range.
    /// </summary>
    public bool TryRestore(string? snapshot)
    {
        if (snapshot == null) return false;
        var parts = snapshot.Split(' ');
        if (parts.Length != StateLength + 1) return false;
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i])) return false;
        }
        int next = values[0], nextP = values[1];
        if (next is < 0 or >= StateLength || nextP is < 1 or >= StateLength) return false;
        // The two positions always stand 21 apart, round the 55 places.
        if ((nextP - next + 55) % 55 != 21) return false;
        for (int i = 2; i < values.Length; i++)
        {
            if (values[i] >= Mbig) return false;
        }
        _next = next;
        _nextP = nextP;
        _state[0] = 0;
        for (int i = 1; i < StateLength; i++) _state[i] = values[i + 1];
        return true;
    }
}
