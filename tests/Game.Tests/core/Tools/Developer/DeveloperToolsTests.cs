/*
 * Pins the results of assorted helpers: time and number formatting, id building, sorting, hashing,
 * child lookup, folder opening and background removal. Pure helpers are compared with rows of
 * inline data. Helpers that reach outside get substitutes: a recording process launcher, a lookup
 * function that supplies the settings, and StubHandler in place of the network. HeadlessHost and
 * TempDataFolder are opened inside the tests that need them, so the class itself holds no state.
 */
using System.Net;
using DevelopTools;
using Engine;
using Game.Tests.Save;

namespace Game.Tests.Popups;

public class DeveloperToolsTests
{
    /// <summary>
    /// 3723 s is 1 h, 2 min and 3 s; the hour appears only when it is not zero, and without
    /// padding. 90000 s is 25 hours but prints as 1:00:00, because whole days are dropped. Negative
    /// input counts as zero.
    /// </summary>
    [Theory]
    [InlineData(3723, "1:02:03")]
    [InlineData(123, "02:03")]
    [InlineData(59, "00:59")]
    [InlineData(7, "00:07")]
    [InlineData(90000, "1:00:00")]
    [InlineData(-5, "00:00")]
    public void GetFormatTime_formats(int seconds, string text) => Assert.Equal(text, DeveloperExtension.GetFormatTime(seconds));

    /// <summary>
    /// Fractions are cut off, not rounded: 65.9 gives 01:05. Zero and negative times use the short
    /// form 0:00. Minutes may reach 60, as 3659 gives 60:59, while 4000 s, which would be 66:40,
    /// gives 59:59.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(-3f, "0:00")]
    [InlineData(65.9f, "01:05")]
    [InlineData(605f, "10:05")]
    [InlineData(3600f, "60:00")]
    [InlineData(3659f, "60:59")]
    [InlineData(4000f, "59:59")]
    public void GetMinuteTime_formats(float time, string text) => Assert.Equal(text, Global.GetMinuteTime(time));

    /// <summary>
    /// From 10000 on, the number is divided by 10000 and shown with one decimal and a "w", so 12345
    /// becomes 1.2w. Negative numbers show as 0.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-1L, "0")]
    [InlineData(9999L, "9999")]
    [InlineData(10000L, "1.0w")]
    [InlineData(12345L, "1.2w")]
    public void Format2String_formats(long number, string text) => Assert.Equal(text, DeveloperExtension.format2String(number));

    /// <summary>
    /// Text that is not a number as a whole gives 0; the leading 12 of "12a" is not kept.
    /// </summary>
    [Theory]
    [InlineData("12a", 0L)]
    [InlineData(null, 0L)]
    [InlineData("-42", -42L)]
    public void ToLong_parses(string? s, long value) => Assert.Equal(value, DeveloperExtension.toLong(s));

    /// <summary>
    /// Six distinct numbers cannot come from five. A count of 1 is refused as well, even for a
    /// single draw.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 6)]
    public void RandomForListCount_refuses_impossible_draws(int count, int draws)
        => Assert.Null(DeveloperExtension.RandomForListCount(count, draws));

    [Fact]
    public void RandomForListCount_draws_distinct_numbers()
    {
        // Drawing as many numbers as there are must yield each of 0 to 4 once; sorting takes the
        // random order out of the comparison.
        var drawn = DeveloperExtension.RandomForListCount(5, 5)!;
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, drawn.OrderBy(x => x));
    }

    /// <summary>
    /// 30 + 30 + 4 makes 64 bits, which is refused, while the 60 bits used in the next test are
    /// accepted. A negative width is refused even though the sum here is only 39.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 4)]
    [InlineData(-1, 20, 20)]
    public void IdUtil_refuses_bad_bit_counts(int prefix, int time, int seed)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new IdUtil(prefix, time, seed));

    [Fact]
    public void IdUtil_checks_the_prefix_and_counts_seeds_up()
    {
        var ids = new IdUtil(20, 20, 20);
        // A prefix of 20 bits reaches 2^20 - 1, so 1 << 20 is the first value refused. The refused
        // call uses up no seed: the next id still carries seed 1 in its low bits, which MaxSeed
        // masks out.
        Assert.Throws<ArgumentOutOfRangeException>(() => ids.GenerateNewId(1 << 20));
        var a = ids.GenerateNewId((1 << 20) - 1);
        var b = ids.GenerateNewId(0);
        Assert.Equal(1, a & ids.MaxSeed);
        Assert.Equal(2, b & ids.MaxSeed);
    }

    [Fact]
    public void IdUtil_seed_wraps_to_the_minimum()
    {
        // Two seed bits allow 0 to 3. Counting starts at 1, so 0 turns up only after the wrap.
        var ids = new IdUtil(1, 1, 2);
        Assert.Equal(new long[] { 1, 2, 3, 0, 1 }, Enumerable.Range(0, 5).Select(_ => ids.GenerateNewSeed()));
    }

    /// <summary>Compares with results of any size, as custom comparers may.</summary>
    private readonly record struct Loud(int V) : IComparable<Loud>
    {
        /// <summary>
        /// Only the sign may matter to a sort: 3 against 1 gives 14 here, so code that tests for
        /// exactly 1 or -1 would fail.
        /// </summary>
        public int CompareTo(Loud other) => (V - other.V) * 7;
    }

    /// <summary>
    /// Besides the empty and single-element arrays, these are shapes that are hard on a quicksort:
    /// all equal, reversed, 5000 already in order, and 2000 with just three distinct values. A poor
    /// pivot choice would show there as very deep recursion.
    /// </summary>
    public static TheoryData<int[]> SortCases => new()
    {
        Array.Empty<int>(),
        new[] { 1 },
        new[] { 5, 5, 5, 5, 5 },
        new[] { 3, 1, 3, 2, 3, 1, 2 },
        new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1 },
        Enumerable.Range(0, 5000).ToArray(),
        Enumerable.Range(0, 2000).Select(i => i % 3).ToArray(),
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void Quick_sorts_with_equal_elements_and_any_comparison_size(int[] values)
    {
        var plain = (int[])values.Clone();
        DeveloperExtension.Quick(plain);
        Assert.Equal(values.OrderBy(x => x), plain);

        var loud = values.Select(v => new Loud(v)).ToArray();
        DeveloperExtension.Quick(loud);
        Assert.Equal(values.OrderBy(x => x), loud.Select(l => l.V));

        var byKey = values.Select(v => (v, tag: "x")).ToArray();
        // The key is the negated value, so ascending keys mean descending values.
        DeveloperExtension.Quick(byKey, e => -e.v);
        Assert.Equal(values.OrderByDescending(x => x), byKey.Select(e => e.v));
    }

    [Fact]
    public void Base64_round_trips_and_rejects_non_base64()
    {
        Assert.Equal("héllo", DeveloperExtension.Base64Decode(DeveloperExtension.Base64Encode("héllo")));
        Assert.Throws<FormatException>(() => DeveloperExtension.Base64Decode("not base64!"));
    }

    [Fact]
    public void Text_helpers()
    {
        // 0.5 of 255 is 127.5, which must round up to 128, hex 80; cutting it off would give 7F.
        Assert.Equal("<color=#FF8000>hi</color>", DeveloperExtension.SetColor("hi", new Color(1, 0.5f, 0)));
        Assert.Equal("", Global.UpperCaseFirstChar(null));
        Assert.Equal("Abc", Global.UpperCaseFirstChar("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Helper.MD5Str("abc"));
        Assert.Matches("^[0-9A-F]{16}$", HttpEx.GenerateUniqueString16());
        Assert.Matches("^[0-9A-F]{32}$", HttpEx.GenerateUniqueString32());
    }

    [Fact]
    public void The_signature_sorts_form_keys_ordinally_and_skips_nulls()
    {
        // Ordinal order puts the upper-case "Z" first; a culture's order would put it last ("1.523").
        var form = new Dictionary<string, IComparable?> { ["b"] = 2, ["Z"] = 3, ["a"] = 1.5, ["B"] = null };
        // B is null and adds nothing, so the form values join as 3, 1.5 and 2, giving "31.52". The
        // plain arguments are joined with sj last, after pj, and the two hashes are hashed again
        // with u16 at the end.
        var expected = MD5Helper.MD5Str(MD5Helper.MD5Str("rvrtpktipjsj") + MD5Helper.MD5Str("31.52") + "u16");
        Assert.Equal(expected, HttpEx.GetSK("u16", "rv", "rt", "pk", "ti", "pj", form, "sj"));
    }

    [Fact]
    public void FindChild_takes_a_direct_path_first_then_searches_depth_first()
    {
        using var host = new HeadlessHost();
        var root = new Node("root");
        var a = Node.Create("a", root);
        var deep = Node.Create("x", Node.Create("b", a));
        var direct = Node.Create("x", root);
        // A depth-first search alone would meet the x under a/b first, since a was added before
        // the direct x. The direct child must win.
        Assert.Same(direct, Global.FindChild(root, "x"));
        Assert.Same(deep, Global.FindChild(root, "a/b/x"));
        Assert.Same(deep, Global.FindChild(a, "x"));
        Assert.Null(Global.FindChild(root, "none"));
    }

    [Fact]
    public void OpenDirectory_passes_the_path_as_one_argument_and_skips_missing_folders()
    {
        using var data = new TempDataFolder();
        var folder = Path.Combine(data.Root, "a b; rm -rf $HOME");
        Directory.CreateDirectory(folder);
        var calls = new List<(string Program, IReadOnlyList<string> Args)>();
        // Records each call instead of starting a program. The spaces, semicolon and dollar sign
        // in the folder name would be split or expanded by a shell, so they show whether the path
        // arrives whole.
        DeveloperExtension.ProcessLauncher = (p, a) => { calls.Add((p, a)); return true; };
        DeveloperExtension.OpenDirectory("");
        DeveloperExtension.OpenDirectory(Path.Combine(data.Root, "missing"));
        DeveloperExtension.OpenDirectory(folder);
        var call = Assert.Single(calls);
        Assert.Equal(OperatingSystem.IsWindows() ? folder.Replace('/', '\\') : folder, Assert.Single(call.Args));
    }

    /// <summary>
    /// Each row breaks one need: a host, a key, the https scheme, or a long enough key. The problem
    /// text must explain the refusal without repeating the key.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("https://bg.example", null)]
    [InlineData("ftp://bg.example", "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("http://bg.example", "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("https://bg.example", "short")]
    public void Background_removal_is_off_without_usable_configuration(string? hostValue, string? key)
    {
        var settings = BackgroundRemovalSettings.Load(
            name => name == BackgroundRemovalSettings.HostVariable ? hostValue : name == BackgroundRemovalSettings.KeyVariable ? key : null, out var problem);
        Assert.Null(settings);
        Assert.NotEmpty(problem);
        if (key != null) Assert.DoesNotContain(key, problem);
    }

    private sealed class StubHandler : HttpMessageHandler
    {
        private readonly HttpStatusCode status;
        public HttpRequestMessage? Seen;
        public string? Form;
        public StubHandler(HttpStatusCode status) => this.status = status;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Seen = request;
            // The body is read while the request is being sent, so the assertions do not depend on
            // the content still being readable after the call returns.
            Form = await request.Content!.ReadAsStringAsync(cancellationToken);
            return new HttpResponseMessage(status) { Content = new ByteArrayContent(new byte[] { 1, 2, 3 }) };
        }
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.Forbidden, false)]
    public async Task Background_removal_reports_its_real_outcome(HttpStatusCode status, bool saved)
    {
        using var data = new TempDataFolder();
        var settings = BackgroundRemovalSettings.Load(
            name => name == BackgroundRemovalSettings.HostVariable ? "https://bg.example" : "ABCDEFGHIJKLMNOPQRSTUVWX", out _)!;
        var handler = new StubHandler(status);
        // The stub answers with the same three bytes for either status, so a refused request must
        // be recognised by its status and must leave no file. The folder parts of the given name
        // are stripped before upload, and the result is stored under a fixed name.
        var result = await Global.RemoveTexBG(new byte[] { 9, 9 }, "../../evil.png", settings, handler, CancellationToken.None);
        Assert.Equal(saved, result);
        Assert.Equal("https://bg.example/v1.0/removebg", handler.Seen!.RequestUri!.ToString());
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWX", handler.Seen.Headers.GetValues("X-Api-Key").Single());
        Assert.Contains("filename=evil.png", handler.Form);
        Assert.DoesNotContain("..", handler.Form);
        var file = Path.Combine(AppInfo.PersistentDataPath, Global.RemovedBackgroundFileName);
        Assert.Equal(saved, File.Exists(file));
        Assert.DoesNotContain("ABCDEFGHIJKLMNOPQRSTUVWX", settings.ToString());
    }
}
