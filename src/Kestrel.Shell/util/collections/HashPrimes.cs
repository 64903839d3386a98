namespace Kestrel;

/// <summary>Sizes for growing hash tables: an ascending list of primes, each about 1.2 times the last, and the next prime above it.</summary>
internal static class HashPrimes
{
    static readonly int[] s_Primes =
    {
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
        17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
        187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
        1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
    };

    internal static IReadOnlyList<int> List => s_Primes;

    /// <summary>The first listed prime at least <paramref name="min"/>; above the list, the smallest prime at least that large.</summary>
    public static int ToPrime(int min)
    {
        foreach (var p in s_Primes)
            if (p >= min) return p;
        for (int n = min | 1; n < int.MaxValue; n += 2)
            if (IsPrime(n)) return n;
        return min;
    }

    public static bool IsPrime(int n)
    {
        if (n < 2) return false;
        if ((n & 1) == 0) return n == 2;
        int limit = (int)Math.Sqrt(n);
        for (int d = 3; d <= limit; d += 2)
            if (n % d == 0) return false;
        return true;
    }
}
