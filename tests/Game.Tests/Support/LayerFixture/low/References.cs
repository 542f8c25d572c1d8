/*
 * Refers to High types from one syntactic position after another, such as base class, attribute,
 * field, call, lambda body, type argument, signature, cast and local, with a different High type
 * in each so a finding points to its position.
 */
namespace Game.Tests.LayerFixture;

// The lower folder naming the upper one in every way the layer check reads.
internal class LowByBase : HighBase { }

internal class LowByInterface : IHighInterface { }

[High]
internal class LowByAttribute { }

internal sealed class LowByField
{
    internal HighField? field = null;
}

internal static class LowByCode
{
    internal static int Call() => HighCall.Value();

    internal static Func<int> CallInLambda() => () => HighCallInLambda.Value();

    internal static int GenericArgument() => new List<HighGenericArgument>().Count;

    internal static HighSignature Signature() => (HighSignature)1;

    internal static bool Cast(object value) => value is HighCast;

    internal static int Local()
    {
        var local = new HighLocal();
        return local.Count;
    }
}
