namespace Service.Save;

/// <summary>Marks a record type with a type id. Informational only: nothing reads it.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class RWTypeAttribute : Attribute
{
    public ulong id;

    public RWTypeAttribute(ulong id) => this.id = id;
}
