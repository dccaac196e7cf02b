/*
 * Produces a repeatable pseudo-random sequence: the constructor fills and mixes the table from the
 * seed, then each Sample overwrites one entry, so results depend on the number of earlier calls.
 */
namespace Riffmarch.Core;

/// <summary>
/// The classic subtractive generator (55-entry table), written out here so one seed gives one order on every
/// device and runtime.
/// </summary>
internal sealed class SeededRandom
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;
    private readonly int[] _table = new int[56];
    private int _inext;
    private int _inextp;

    public SeededRandom(int seed)
    {
        // Math.Abs throws for int.MinValue, hence the special case. Seeds 5 and -5 give the same
        // sequence.
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSeed - subtraction;
        _table[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            // 21 and 55 share no factor, so i = 1 to 54 fills slots 1 to 54 once each: 21, 42, 8
            // and so on. Slot 0 stays unused.
            var p = 21 * i % 55;
            _table[p] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = _table[p];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                _table[i] -= _table[1 + (i + 30) % 55];
                if (_table[i] < 0) _table[i] += MBig;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    public double Sample()
    {
        if (++_inext >= 56) _inext = 1;
        if (++_inextp >= 56) _inextp = 1;
        var r = _table[_inext] - _table[_inextp];
        // Keeps the result below 1.0, so Next cannot reach maxExclusive.
        if (r == MBig) r--;
        if (r < 0) r += MBig;
        _table[_inext] = r;
        return r * (1.0 / MBig);
    }

    /// <summary>Uniform in [0, maxExclusive).</summary>
    public int Next(int maxExclusive) => (int)(Sample() * maxExclusive);
}
