namespace Service.Save;

/// <summary>A value that can write its body into a record stream and fill itself from one.</summary>
public interface IRWType
{
    /// <summary>Written in front of a nested record's body; picks the record type when it is read back.</summary>
    int DataType { get; }

    /// <summary>Sets every field to its default.</summary>
    void CreateNew();

    /// <summary>Appends the body in the layout of the current version.</summary>
    void WriteToBytes(ByteWriter writer);

    /// <summary>Fills every field from a body written under <paramref name="version"/>.</summary>
    void CreateByBytes(int version, ByteReader reader);
}
