namespace Service.Save;

/// <summary>
/// Base of every persisted record. A saved file holds the int32 <see cref="CurrentVersion"/> and then the
/// body that <see cref="WriteToBytes"/> writes; on loading, the stored version is handed to
/// <see cref="CreateByBytes"/>, and <see cref="VersionUpgrade"/> runs afterwards when it is older.
/// </summary>
public abstract class SaveData : IRWType
{
    protected SaveData() { }

    /// <summary>The version of the layout that <see cref="WriteToBytes"/> writes.</summary>
    public abstract int CurrentVersion { get; }

    public abstract int DataType { get; }

    /// <summary>True when the record is read from its file; false when every load starts fresh.</summary>
    public abstract bool LocalData { get; }

    public abstract void CreateNew();

    public abstract void CreateByBytes(int version, ByteReader reader);

    public abstract void WriteToBytes(ByteWriter writer);

    /// <summary>Supplies what an older layout lacked; called with the stored version after <see cref="CreateByBytes"/>.</summary>
    public abstract void VersionUpgrade(int version);
}
