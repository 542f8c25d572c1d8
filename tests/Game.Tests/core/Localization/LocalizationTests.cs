/*
 * Tests translation loading, language choice, formatting and lookup through LocalizationUtils,
 * then the packaged term tables, the Localize component and the LogUtils facade. The constructor
 * registers two small CSV tables as resources; most lookup tests load the main one first and then
 * choose a language. Loading is a coroutine that a test either drains at once or steps by hand to
 * see the state between frames. Terms, current language and listeners are reached through static
 * classes, so each test sets up what it needs inside a TestRun that is disposed afterwards.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Service.Event;
using Service.Localization;
using Service.Log;

namespace Game.Tests.Kernel;

public class LocalizationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the run is entered before the tables
    /// are registered.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private const string Main = "KernelTests/Main";
    private const string Extra = "KernelTests/Extra";

    /// <summary>
    /// Each row exercises one parsing or lookup rule. Desc is a column without a language code and
    /// must not be taken for a language. T/Second uses {1} with no {0}, T/Amount needs quotes
    /// because of its comma, T/Quoted holds doubled quotes and a line break inside a cell, and
    /// T/OnlyEnglish leaves Indonesian blank. Rows end in CRLF, while the break inside T/Quoted is
    /// a bare LF.
    /// </summary>
    private const string MainTable =
        "Key,Desc,English [en],Indonesian [id]\r\n" +
        "T/Seconds,,{0}s,{0} dtk\r\n" +
        "T/Second,,{1},{1}\r\n" +
        "T/Amount,,\"{0}{1:F0}, paid\",\"{0}{1:F0}, dibayar\"\r\n" +
        "T/Quoted,,\"Say \"\"hi\"\",\nthen go\",\"Bilang \"\"hai\"\",\nlalu pergi\"\r\n" +
        "T/OnlyEnglish,,Hello,\r\n" +
        "T/Shared,,main,utama\r\n";

    /// <summary>
    /// Differs from the main table in shape as well as content: no Desc column and LF line ends.
    /// T/Shared clashes with the main table on purpose, to show which text wins, and T/New exists
    /// only here.
    /// </summary>
    private const string ExtraTable =
        "Key,English [en],Indonesian [id]\n" +
        "T/Shared,extra,tambahan\n" +
        "T/New,new,baru\n";

    public LocalizationTests()
    {
        Provide(Main, MainTable);
        Provide(Extra, ExtraTable);
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Registers a factory rather than an asset, so the TextAsset is built when the factory is
    /// called.
    /// </summary>
    private static void Provide(string path, string text)
        => Resources.Provide(path, () => new TextAsset(path, Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Drains a coroutine without letting frames pass; yielded values are ignored. It returns only
    /// if the routine ends by itself.
    /// </summary>
    private static void RunToEnd(System.Collections.IEnumerator routine) { while (routine.MoveNext()) { } }

    private static void LoadMain(string language)
    {
        RunToEnd(LocalizationUtils.LoadTranslation(Main));
        LocalizationUtils.SetLanguage(language);
    }

    /// <summary>
    /// Matching is case-sensitive: "ID" ends up as English just like the unsupported "fr". The
    /// broadcast comes exactly once in each case, even when the requested language was not
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("fr", "en")]
    [InlineData("id", "id")]
    [InlineData("en", "en")]
    [InlineData("ID", "en")]
    public void SetLanguage_keeps_english_or_indonesian_and_always_broadcasts(string asked, string expected)
    {
        var heard = 0;
        void Hear() => heard++;
        EventManager.AddListener(EventConstant.EVENT_LANGUAGE_CHANGE, Hear);
        try
        {
            LocalizationUtils.SetLanguage(asked);
            Assert.Equal(expected, LocalizationUtils.GetCurLanguageCode());
            Assert.Equal(1, heard);
        }
        finally { EventManager.RemoveListener(EventConstant.EVENT_LANGUAGE_CHANGE, Hear); }
    }

    /// <summary>
    /// Ten characters pass through unchanged and eleven fall back, so the cases pin the length
    /// limit from both sides. "ar-SA" falls back although it is short enough, and an empty code
    /// falls back too.
    /// </summary>
    [Theory]
    [InlineData("ar-SA", "en")]
    [InlineData("abcdefghijk", "en")]
    [InlineData("", "en")]
    [InlineData("id", "id")]
    [InlineData("abcdefghij", "abcdefghij")]
    public void Current_language_code_falls_back_to_english(string packageLanguage, string expected)
    {
        // Sets the package's code directly, because SetLanguage would already have turned the odd
        // values into English.
        LocalizationPackage.CurrentLanguageCode = packageLanguage;
        Assert.Equal(expected, LocalizationUtils.GetCurLanguageCode());
    }

    [Fact]
    public void The_app_starts_in_indonesian_whatever_the_device_says()
    {
        AppInfo.DeviceLanguage = "en";
        LocalizationUtils.SetDeviceLanguage();
        Assert.Equal("id", LocalizationUtils.GetCurLanguageCode());
    }

    /// <summary>
    /// Formatting applies only when arguments are given: with none, "{0}s" comes back untouched.
    /// With one argument, "{1}" has nothing to refer to and the raw text is returned instead of an
    /// exception. For T/Amount, F0 rounds 20000.4 to 20000, giving "Rp20000, paid". An unknown key
    /// stays empty even with arguments.
    /// </summary>
    [Theory]
    [InlineData("en", "T/Seconds", new object[] { 5 }, "5s")]
    [InlineData("id", "T/Seconds", new object[] { 5 }, "5 dtk")]
    [InlineData("en", "T/Seconds", new object[0], "{0}s")]
    [InlineData("en", "T/Second", new object[] { 1 }, "{1}")]
    [InlineData("en", "T/Amount", new object[] { "Rp", 20000.4 }, "Rp20000, paid")]
    [InlineData("en", "T/Missing", new object[] { 1 }, "")]
    public void Translations_are_formatted_with_numbered_arguments(string language, string key, object[] args, string expected)
    {
        LoadMain(language);
        Assert.Equal(expected, LocalizationUtils.GetTranslation(key, args));
    }

    /// <summary>
    /// A blank Indonesian cell counts as missing and yields the English text, so T/OnlyEnglish
    /// gives "Hello" under "id". An unknown or empty key gives an empty string, not the key itself.
    /// </summary>
    [Theory]
    [InlineData("en", "T/Quoted", "Say \"hi\",\nthen go")]
    [InlineData("id", "T/Quoted", "Bilang \"hai\",\nlalu pergi")]
    [InlineData("id", "T/OnlyEnglish", "Hello")]
    [InlineData("id", "T/Missing", "")]
    [InlineData("id", "", "")]
    public void Lookups_read_quoted_cells_fall_back_to_english_and_answer_empty_for_unknown_keys(string language, string key, string expected)
    {
        LoadMain(language);
        Assert.Equal(expected, LocalizationUtils.GetTranslation(key));
    }

    [Fact]
    public void Additional_tables_add_only_new_terms_and_a_full_load_replaces_everything()
    {
        LoadMain("en");
        LocalizationUtils.LoadAdditionalTranslation(Extra);
        // The clash keeps the text loaded first: "main" survives although the extra table says
        // "extra".
        Assert.Equal("main", LocalizationUtils.GetTranslation("T/Shared"));
        Assert.Equal("new", LocalizationUtils.GetTranslation("T/New"));

        RunToEnd(LocalizationUtils.LoadTranslation(Main));
        // The full load drops terms that came from additional tables, so those must be loaded
        // again after it.
        Assert.Equal("", LocalizationUtils.GetTranslation("T/New"));
        Assert.Equal("main", LocalizationUtils.GetTranslation("T/Shared"));
    }

    [Fact]
    public void A_full_load_clears_the_terms_waits_a_frame_then_imports()
    {
        LoadMain("en");
        LocalizationUtils.LoadAdditionalTranslation(Extra);
        var routine = LocalizationUtils.LoadTranslation(Main);
        // The first step clears the terms and yields null, which means waiting one frame. Until
        // the second step imports the table, lookups answer with an empty string, so text
        // refreshed in that gap would be blank.
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.Equal("", LocalizationUtils.GetTranslation("T/Shared"));
        Assert.False(routine.MoveNext());
        Assert.Equal("main", LocalizationUtils.GetTranslation("T/Shared"));
    }

    /// <summary>
    /// A full load normally clears first, but with a missing table the old terms must survive:
    /// T/Seconds still formats to "5s" after both failed loads.
    /// </summary>
    [Fact]
    public void Missing_tables_change_nothing()
    {
        LoadMain("en");
        RunToEnd(LocalizationUtils.LoadTranslation("KernelTests/NoSuchTable"));
        LocalizationUtils.LoadAdditionalTranslation("KernelTests/NoSuchTable");
        Assert.Equal("5s", LocalizationUtils.GetTranslation("T/Seconds", 5));
    }

    // ----- the game's own term tables -----

    private static readonly string[] mainKeys =
    {
        "AppUpgrade/Title", "AppUpgrade/Desc", "AppUpgrade/BtnUpgrade", "BankEntry/Coins", "BankPopup/CashText",
        "BankPopup/ClaimBtnText", "BankPopup/Coins", "BankPopup/Desc", "BoostRewards/BtnDouble", "BoostRewards/BtnTakeit",
        "BoostRewards/Title", "LevelUpPop/Title",
        "BankPopup/Title", "BankEntry/Claim",
        "Common/ExitToast", "EnvironmentTip/DefalutTitle", "EnvironmentTip/NetErrorTip", "EnvironmentTip/VpnTip",
        "EnvironmentTip/CountryError", "EnvironmentTip/TryAgain", "EnvironmentTip/ISee", "EnvironmentTip/ServerTitle",
        "EnvironmentTip/ServerDesc", "EnvironmentTip/ServerBtn", "GameMain/AdUnavailable", "GameMain/Cash", "GameMain/Coins",
        "GameMain/FeibiaoToast", "GameMain/FloatingBoxBubble", "GameMain/Level", "GameMain/NetWorkFailed",
        "Guide/Step1Tip", "Guide/Step2Tip", "Guide/Step4Tip",
        "Common/PleaseWait", "NoNetwork/Title", "NoNetwork/Desc", "NoNetwork/BtnSettings", "NoNetwork/BtnRetry",
        "NoNetwork/DesktopSettings", "Settings/Title", "Settings/Sound", "Settings/Music", "Settings/Privacy", "Settings/Terms",
        "Settings/LinkUnavailable",
        "GameMain/ReachStatusText", "GameMain/UnReachStatusText", "LevelUpPop/AmountText", "LevelUpPop/ButtonText",
        "LevelUpPop/DoubleBtnText", "LevelUpPop/TakeitBtnText", "Toast/AdFail", "Toast/RewardFail",
        "Withdraw/PayeeNamePlaceholder", "Withdraw/WithdrawMoneyAccountTips", "Withdraw/WithdrawMoneyDeviceTips",
        "Withdraw/WithdrawMoneyErrorTips", "Withdraw/WithdrawMoneyLimitTips", "Withdraw/WithdrawMoneyOverBgtTips",
        "Withdraw/WithdrawMoneyOverNumTips", "Withdraw/WithdrawMoneyRistTips", "WithdrawHistory/Processing",
        "WithdrawHistory/Succeeded", "WithdrawHistory/Failed", "WithdrawHistory/Tips", "WithdrawHistory/FiledTips",
        "Withdraw/Title", "Withdraw/CashCaption", "Withdraw/History", "Withdraw/Rules", "Withdraw/ChooseAmount", "Withdraw/AccountLabel", "Withdraw/PayeeLabel", "Withdraw/AccountPlaceholderDana", "Withdraw/AccountPlaceholderOvo", "Withdraw/AccountPlaceholderGoPay", "Withdraw/AccountPlaceholderShopeePay", "Withdraw/AccountRule", "Withdraw/PayeeRule", "Withdraw/PayeeRuleApostrophe", "Withdraw/RememberMe", "Withdraw/BtnWithdraw", "Withdraw/MoreGames", "Withdraw/SuccessTitle", "Withdraw/SuccessDesc", "Withdraw/SuccessCheck", "WithdrawHistory/Title", "WithdrawHistory/Empty", "WithdrawHistory/LoadingMore", "WithdrawHistory/LoadFailed", "GameMain/WithdrawAmountsUnknown",
        "LocalServer/Title", "LocalServer/Desc", "LocalServer/Btn",
        "FileNotice/Title", "FileNotice/Desc", "FileNotice/Btn",
        "StandIn/OpenApp",
        "IAA/Loading", "IAA/NetworkTitle", "IAA/NetworkDesc",
        "AppUpgrade/OpenFailed", "Loading/Title", "Promotion/Title", "Promotion/Play", "Promotion/OpenFailed",
        "Entry/Claim",
        "GameMain/Redeem", "GameMain/TaskEntry",
    };

    /// <summary>
    /// Keys are matched letter by letter against the packaged table, so unusual spellings must stay
    /// as they are on both sides.
    /// </summary>
    private static readonly string[] taskKeys =
    {
        "Common/Task/GoBtn", "Common/Task/CliaimBtn", "Common/Task/DoneBtn", "Common/Task/MaxLabel", "Common/Task/DayText",
        "Common/Task/UnUsedToast", "Common/Task/DoneToast", "Common/Task/UnReachToast", "Common/Task/GameAdvertTimeToast",
        "Common/Task/Title", "Common/Task/CheckInBtn", "Common/Task/CheckedInBtn",
    };

    [Theory]
    [InlineData("Localization/Localization", "main")]
    [InlineData("Localization/TaskLocalization", "task")]
    public void The_packaged_tables_hold_every_key_in_both_languages_with_matching_placeholders(string path, string which)
    {
        var asset = Resources.Load<TextAsset>(path);
        Assert.NotNull(asset);
        var source = new LanguageSource();
        // Line ends are brought to LF before the import, so the check gives the same result
        // whichever way the file was saved.
        Assert.True(source.ImportCsv(asset!.Text.Replace("\r\n", "\n"), CsvImportMode.Replace) > 0);
        Assert.Equal(new[] { "en", "id" }, source.Languages);

        var expected = which == "main" ? mainKeys : taskKeys;
        // Sorting both sides makes row order irrelevant, while a missing, extra or repeated key
        // still fails. A term added to or removed from a packaged table therefore needs the same
        // change in the key list.
        Assert.Equal(expected.OrderBy(k => k, StringComparer.Ordinal), source.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var key in expected)
        {
            Assert.True(source.TryGetTranslation(key, "en", out var en), key + " has no English text");
            Assert.True(source.TryGetTranslation(key, "id", out var id), key + " has no Indonesian text");
            Assert.Equal(Placeholders(en), Placeholders(id));
            // Four arguments cover the indexes 0 to 3; a text using {4} would throw in the Format
            // calls below.
            var args = Enumerable.Range(0, 4).Select(i => (object)("x" + i)).ToArray();
            _ = string.Format(en, args); // throws if a placeholder is malformed
            _ = string.Format(id, args);
        }
    }

    /// <summary>
    /// Reduces a text to its distinct argument indexes in sorted order, dropping format suffixes.
    /// "{1:F0} of {0}, {1}" becomes "0,1", so a translation may reorder or repeat placeholders but
    /// not add or lose one.
    /// </summary>
    private static string Placeholders(string text)
        => string.Join(",", Regex.Matches(text, @"\{(\d+)").Select(m => m.Groups[1].Value).Distinct().OrderBy(x => x));

    [Fact]
    public void The_task_table_adds_to_the_main_table()
    {
        RunToEnd(LocalizationUtils.LoadTranslation("Localization/Localization"));
        LocalizationUtils.LoadAdditionalTranslation("Localization/TaskLocalization");
        LocalizationUtils.SetLanguage("id");
        // The first lookup is served by the task table and the second by the main table, which
        // shows that the additional load kept the earlier terms.
        Assert.Equal("Klaim", LocalizationUtils.GetTranslation("Common/Task/CliaimBtn"));
        Assert.Equal("+500 koin", "+" + LocalizationUtils.GetTranslation("GameMain/Coins", "500"));
    }

    // ----- the Localize component -----

    private sealed class Label : Behaviour, ILocalizableText
    {
        /// <summary>
        /// The starting value is found in no table, so a label still reading "unset" was never
        /// written to.
        /// </summary>
        public string Text { get; set; } = "unset";
    }

    [Fact]
    public void Localize_trims_its_key_and_follows_language_changes()
    {
        using var host = new HeadlessHost();
        LoadMain("en");
        var node = new Node("Label");
        // Kept inactive until the key is assigned, so the component is activated with its padded
        // key already in place.
        node.SetActive(false);
        var label = node.AddComponent<Label>();
        var localize = node.AddComponent<Localize>();
        localize.key = "  T/Shared \t";
        node.SetActive(true);
        host.Step();

        Assert.Equal("T/Shared", localize.key);
        Assert.Equal("main", label.Text);
        LocalizationUtils.SetLanguage("id");
        Assert.Equal("utama", label.Text);

        node.Destroy();
        // The host is stepped after Destroy so that the removal has taken effect before the
        // language changes again.
        host.Step();
        LocalizationUtils.SetLanguage("en"); // a destroyed label no longer listens
        Assert.Equal("utama", label.Text);
    }

    /// <summary>
    /// A key of only spaces counts as empty. Neither the first step nor a later language change may
    /// write to the label, where an unknown key's empty string would otherwise wipe it.
    /// </summary>
    [Fact]
    public void Localize_with_an_empty_key_leaves_the_text()
    {
        using var host = new HeadlessHost();
        LoadMain("en");
        var node = new Node("Label");
        var label = node.AddComponent<Label>();
        var localize = node.AddComponent<Localize>();
        localize.key = "   ";
        host.Step();
        LocalizationUtils.SetLanguage("id");
        Assert.Equal("unset", label.Text);
    }

    // ----- the log facade -----

    [Theory]
    [InlineData("UIManager", "opened", "[UIManager]: opened")]
    [InlineData("", "opened", "opened")]
    [InlineData(null, "opened", "opened")]
    [InlineData("", null, "")]
    [InlineData("Tag", null, "[Tag]: ")]
    public void Log_lines_are_tagged(string? tag, string? message, string expected)
        => Assert.Equal(expected, LogUtils.FormatMessage(tag, message));

    [Fact]
    public void The_log_facade_writes_nothing_in_this_build()
    {
        var sink = new MemoryLogSink();
        Engine.Log.Sink = sink;
        // The level is lowered to Debug so that an empty sink shows the facade itself is silent,
        // not that the lines were filtered out by level.
        Engine.Log.MinimumLevel = LogLevel.Debug;
        LogUtils.Debug("t", "m"); LogUtils.Info("m"); LogUtils.Warning("t", "m"); LogUtils.Error("m");
        LogUtils.Exception("t", new InvalidOperationException()); LogUtils.IAALog("m");
        Assert.Empty(sink.Lines);
    }
}
