using System.Numerics;
using Service.Save;

namespace GameMain;

/// <summary>The board snapshot: every coin on the board, when it was saved and at which player level.</summary>
public sealed class GameStateData : SaveData
{
    /// <summary>Bytes each coin takes in the saved body.</summary>
    private const int CoinSize = 4 * 3 + 4 + 4;

    public List<CoinStateData>? coins;

    /// <summary>Unix seconds of the save.</summary>
    public long saveTimestamp;

    /// <summary>The player level when saved.</summary>
    public int currentLevel;

    public override int CurrentVersion => 2;

    public override int DataType => 2;

    public override bool LocalData => true;

    public override void CreateNew()
    {
        coins = new List<CoinStateData>();
        saveTimestamp = 0;
        currentLevel = 1;
    }

    public override void WriteToBytes(ByteWriter writer)
    {
        writer.Write(saveTimestamp);
        writer.Write(currentLevel);
        if (coins == null)
        {
            writer.Write(0);
            return;
        }
        // An empty slot in the list is not a coin; the count covers only the coins written.
        int count = 0;
        foreach (var coin in coins) if (coin != null) count++;
        writer.Write(count);
        foreach (var coin in coins)
        {
            if (coin == null) continue;
            writer.Write(coin.position.X);
            writer.Write(coin.position.Y);
            writer.Write(coin.position.Z);
            writer.Write(coin.level);
            writer.Write(coin.rotation);
        }
    }

    public override void CreateByBytes(int version, ByteReader reader)
    {
        saveTimestamp = reader.ReadLong();
        currentLevel = reader.ReadInt();
        int count = reader.ReadInt();
        if (count < 0 || (long)count * CoinSize > reader.Remaining)
            throw new InvalidDataException($"Stored coin count {count} does not fit the {reader.Remaining} bytes left.");
        var list = new List<CoinStateData>(count);
        for (int i = 0; i < count; i++)
        {
            float x = reader.ReadSingle();
            float y = reader.ReadSingle();
            float z = reader.ReadSingle();
            int level = reader.ReadInt();
            float rotation = reader.ReadSingle();
            list.Add(new CoinStateData(new Vector3(x, y, z), level, rotation));
        }
        coins = list;
    }

    public override void VersionUpgrade(int version) { }
}
