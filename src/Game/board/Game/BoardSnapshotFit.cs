namespace GameMain;

/// <summary>
/// How many saved coins can really lie on the board. Round coins cover at best about 91 % of an area
/// (the hexagonal packing), so a saved board whose coins would cover more of the play area than that
/// cannot be real; only the coins that fit, lowest first, are brought back. A real board, which ends at
/// the death line long before that, always comes back whole.
/// </summary>
public static class BoardSnapshotFit
{
    /// <summary>The largest share of an area that equal circles can cover: π / (2√3).</summary>
    public const float PackingDensity = 0.9069f;

    /// <summary>The area a coin of <paramref name="level"/> covers (levels as the restore takes them, 1 to 10).</summary>
    public static float Footprint(int level)
    {
        var d = BoardTuning.CoinDiameters[Math.Clamp(level, 1, 10) - 1];
        return MathF.PI * d * d / 4f;
    }

    /// <summary>
    /// The coins of <paramref name="coins"/> that fit into a play area of the given size: the lowest ones
    /// until their footprints fill it, in their saved order. The same list when all fit.
    /// </summary>
    public static List<CoinStateData> Fit(List<CoinStateData> coins, float areaWidth, float areaHeight)
    {
        var budget = Math.Max(0f, areaWidth) * Math.Max(0f, areaHeight) * PackingDensity;
        var total = 0f;
        foreach (var coin in coins) if (coin != null) total += Footprint(coin.level);
        if (total <= budget) return coins;

        var order = Enumerable.Range(0, coins.Count)
            .Where(i => coins[i] != null)
            .OrderBy(i => float.IsNaN(coins[i].position.Y) ? float.PositiveInfinity : coins[i].position.Y)
            .ToList();
        var keep = new bool[coins.Count];
        var used = 0f;
        foreach (var i in order)
        {
            var footprint = Footprint(coins[i].level);
            if (used + footprint > budget) break;
            used += footprint;
            keep[i] = true;
        }
        var fitted = new List<CoinStateData>();
        for (var i = 0; i < coins.Count; i++) if (keep[i]) fitted.Add(coins[i]);
        return fitted;
    }
}
