namespace Game.Tests.LayerFixture;

// The types of the upper folder, one for each way the lower folder names one.
internal class HighBase { }

internal interface IHighInterface { }

[AttributeUsage(AttributeTargets.Class)]
internal sealed class HighAttribute : Attribute { }

internal sealed class HighField { }

internal static class HighCall
{
    internal static int Value() => 1;
}

internal static class HighCallInLambda
{
    internal static int Value() => 2;
}

internal sealed class HighGenericArgument { }

internal enum HighSignature { One = 1 }

internal sealed class HighLocal
{
    internal int Count = 1;
}

internal sealed class HighCast { }
