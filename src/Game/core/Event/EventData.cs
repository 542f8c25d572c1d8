namespace Service.Event;

/// <summary>Two values carried by one dispatch; listeners register a callback taking this record.</summary>
public struct EventData<T1, T2>
{
    public T1 Value1;
    public T2 Value2;

    public EventData(T1 value1, T2 value2)
    {
        Value1 = value1;
        Value2 = value2;
    }

    public override readonly string ToString() => $"({Value1}, {Value2})";
}

/// <summary>Three values carried by one dispatch.</summary>
public struct EventData<T1, T2, T3>
{
    public T1 Value1;
    public T2 Value2;
    public T3 Value3;

    public EventData(T1 value1, T2 value2, T3 value3)
    {
        Value1 = value1;
        Value2 = value2;
        Value3 = value3;
    }

    public override readonly string ToString() => $"({Value1}, {Value2}, {Value3})";
}

/// <summary>Four values carried by one dispatch.</summary>
public struct EventData<T1, T2, T3, T4>
{
    public T1 Value1;
    public T2 Value2;
    public T3 Value3;
    public T4 Value4;

    public EventData(T1 value1, T2 value2, T3 value3, T4 value4)
    {
        Value1 = value1;
        Value2 = value2;
        Value3 = value3;
        Value4 = value4;
    }

    public override readonly string ToString() => $"({Value1}, {Value2}, {Value3}, {Value4})";
}
