using System.Numerics;
using Service.Save;

namespace GameMain;

/// <summary>One coin of the board snapshot.</summary>
public sealed class CoinStateData
{
    /// <summary>The coin's world position.</summary>
    public Vector3 position;

    /// <summary>Coin level.</summary>
    public int level;

    /// <summary>Rotation about the screen axis in degrees.</summary>
    public float rotation;

    public CoinStateData() { }

    public CoinStateData(Vector3 position, int level, float rotation)
    {
        this.position = position;
        this.level = level;
        this.rotation = rotation;
    }
}
