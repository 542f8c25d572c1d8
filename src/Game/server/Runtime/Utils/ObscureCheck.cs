namespace Network;

/// <summary>Type-check hooks run before plain JSON answers are read; they check nothing.</summary>
public static class ObscureCheck
{
    public static void Check(Type type) { }

    public static void CheckClass(Type type) { }
}
