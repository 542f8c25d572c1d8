using System.Reflection;
using System.Text.RegularExpressions;

namespace Tests.Conventions;

/// <summary>
/// Every test project compiles this file in (tests/Directory.Build.props): a test's name reads as a
/// sentence with its words joined by underscores, e.g. "A_failed_write_leaves_the_old_file_intact".
/// </summary>
public sealed class TestNamingTests
{
    private static readonly Regex Sentence = new("^[A-Z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$", RegexOptions.CultureInvariant);

    [Fact]
    public void Every_test_is_named_as_a_sentence_with_underscores()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var misnamed = typeof(TestNamingTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(all))
            .Where(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any() && !Sentence.IsMatch(m.Name))
            .Select(m => $"{m.DeclaringType!.FullName}.{m.Name}")
            .ToList();
        Assert.Empty(misnamed);
    }
}
