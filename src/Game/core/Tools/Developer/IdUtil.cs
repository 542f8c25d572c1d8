namespace DevelopTools;

/// <summary>New ids from the shared generator.</summary>
public static class IDExtension
{
    private sealed class Generator
    {
        public readonly IdUtil Ids = new(20, 20, 20);
    }

    /// <summary>A new id with the prefix 100 from one shared 20/20/20-bit generator.</summary>
    public static long GetNewId() => Service.Tools.GameRun.Current.Get<Generator>().Ids.GenerateNewId(100);
}

/// <summary>
/// Makes 63-bit ids: prefix, then whole seconds since 1 January 2019 (local time), then a seed that
/// counts up and wraps. The parts are joined without masking, so a time too large for its bits runs
/// on into the prefix bits. Safe to use from several threads.
/// </summary>
public class IdUtil
{
    private static readonly DateTime Origin = new(2019, 1, 1, 0, 0, 0, DateTimeKind.Local);

    public int PrefixBitCount { get; }
    public int TimeBitCount { get; }
    public int SeedBitCount { get; }
    public long MinPrefix { get; }
    public long MaxPrefix { get; }
    public long CurrSeed { get; private set; }
    public long MinSeed { get; }
    public long MaxSeed { get; }
    public object LockObj { get; }

    /// <exception cref="ArgumentOutOfRangeException">a count is negative, or the three add up to 64 or more.</exception>
    public IdUtil(int prefixBitCount, int timeBitCount, int seedBitCount)
    {
        if (prefixBitCount < 0) throw new ArgumentOutOfRangeException(nameof(prefixBitCount), prefixBitCount, "Bit counts cannot be negative.");
        if (timeBitCount < 0) throw new ArgumentOutOfRangeException(nameof(timeBitCount), timeBitCount, "Bit counts cannot be negative.");
        if (seedBitCount < 0) throw new ArgumentOutOfRangeException(nameof(seedBitCount), seedBitCount, "Bit counts cannot be negative.");
        var total = prefixBitCount + timeBitCount + seedBitCount;
        if (total >= 64)
            throw new ArgumentOutOfRangeException(nameof(seedBitCount), total, $"The bit counts add up to {total}; they must stay below 64.");

        PrefixBitCount = prefixBitCount;
        TimeBitCount = timeBitCount;
        SeedBitCount = seedBitCount;
        MinPrefix = 0;
        MaxPrefix = (1L << prefixBitCount) - 1;
        CurrSeed = 0;
        MinSeed = 0;
        MaxSeed = (1L << seedBitCount) - 1;
        var years = (long)(Math.Pow(2, timeBitCount) / 60 / 60 / 24 / 365);
        Console.WriteLine("Prefix:[{0},{1}], Time:{2} Year, Seed:[{3},{4}]", MinPrefix, MaxPrefix, years, MinSeed, MaxSeed);
        LockObj = new object();
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="prefix"/> is outside [MinPrefix, MaxPrefix].</exception>
    public long GenerateNewId(long prefix)
    {
        if (prefix < MinPrefix || prefix > MaxPrefix)
            throw new ArgumentOutOfRangeException(nameof(prefix), prefix, $"The prefix must lie in [{MinPrefix}, {MaxPrefix}].");
        var time = GetTimeStamp();
        var seed = GenerateNewSeed();
        return seed | (time << SeedBitCount) | (prefix << (TimeBitCount + SeedBitCount));
    }

    /// <summary>Whole seconds from 1 January 2019 (local) to now (local), halves rounded away from zero.</summary>
    public long GetTimeStamp() => (long)Math.Round((DateTime.Now - Origin).TotalSeconds, MidpointRounding.AwayFromZero);

    /// <summary>The next seed: one more than the last, back to <see cref="MinSeed"/> after <see cref="MaxSeed"/>.</summary>
    public long GenerateNewSeed()
    {
        lock (LockObj)
        {
            CurrSeed = CurrSeed < MaxSeed ? CurrSeed + 1 : MinSeed;
            return CurrSeed;
        }
    }
}
