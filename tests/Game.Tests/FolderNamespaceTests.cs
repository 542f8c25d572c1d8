using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The game's namespaces are fixed names that do not follow the folders (docs/architecture.md, "Names
/// that do not follow the folders"), so the build's folder rule is off for src/Game; this table keeps
/// them folder by folder instead: a file's namespace must be one its folder allows.
/// </summary>
public sealed class FolderNamespaceTests
{
    /// <summary>Folder under src/Game (its first two levels) and the namespaces its files may use; "" is the global namespace.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["ads/AD"] = new[] { "AD.Runtime" },
        ["ads/Analytics"] = new[] { "Service.Analytics", "GameMain.Analytics" },
        ["ads/AnalyticsPlugin"] = new[] { "AnalyticsPlugin" },
        ["ads/AntiCheatingPlugin"] = new[] { "AntiCheatingPlugin" },
        ["ads/CloudConfig"] = new[] { "ConfigPlugin", "Service.CloudConfig" },
        ["ads/IAA"] = new[] { "Service.IAA" },
        ["ads/ProductDebugger"] = new[] { "ProductDebugger.Runtime" },
        ["ads/PromotionPlugin"] = new[] { "PromotionPlugin", "Service.Promotion" },
        ["board/Art"] = new[] { "GameMain.Art" },
        ["board/Combo"] = new[] { "GameMain" },
        ["board/Component"] = new[] { "GameMain" },
        ["board/Config"] = new[] { "GameMain.Config" },
        ["board/Data"] = new[] { "GameMain" },
        ["board/Effects"] = new[] { "GameMain" },
        ["board/Game"] = new[] { "GameMain", "" },          // AutoBoundary is global
        ["board/Level"] = new[] { "GameMain" },
        ["board/UI"] = new[] { "GameMain" },
        ["core/Asset"] = new[] { "Service.Asset" },
        ["core/Audio"] = new[] { "Service.Audio", "GameCore" },
        ["core/Event"] = new[] { "Service.Event" },
        ["core/Files"] = new[] { "Service.Tools" },
        ["core/Localization"] = new[] { "Service.Localization" },
        ["core/Log"] = new[] { "Service.Log" },
        ["core/Network"] = new[] { "Service.Tools" },
        ["core/Platform"] = new[] { "GameMain.Platform", "GameMain" },   // the seams the platform plugs into keep their callers' namespaces
        ["core/Save"] = new[] { "Service.Save" },
        ["core/Tools"] = new[] { "Service.Tools", "DevelopTools" },
        ["core/UI"] = new[] { "Service.UI", "GameMain" },
        ["platform"] = new[] { "GameMain.Platform" },
        ["rewards"] = new[] { "GameMain", "GameMain.UI", "GameMain.Utils", "Service.UI" },
        ["server/ImageLoader"] = new[] { "Network", "Service.Network" },
        ["server/Network"] = new[] { "Service.Network", "Service.Network.Api" },
        ["server/Runtime"] = new[] { "Network" },
        ["shell"] = new[] { "GameMain" },
        ["shell/Debugger"] = new[] { "GameMain.Debugger" },
        ["shell/Promotion"] = new[] { "Service.Promotion" },
    };

    private static readonly Regex Namespace = new(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    [Fact]
    public void Every_game_file_uses_a_namespace_its_folder_allows()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var allowed = AllowedFor(relative);
            var declared = Namespace.Match(File.ReadAllText(file)) is { Success: true } m ? m.Groups[1].Value : "";
            if (allowed == null) wrong.Add($"{relative}: its folder has no entry in the table");
            else if (!allowed.Contains(declared)) wrong.Add($"{relative}: namespace \"{declared}\", allowed {string.Join(", ", allowed)}");
        }
        Assert.Empty(wrong);
    }

    /// <summary>The entry of the file's second-level folder, else of its first-level folder; null when neither is listed.</summary>
    private static string[]? AllowedFor(string relative)
    {
        var parts = relative.Split('/');
        if (parts.Length < 2) return null;
        if (parts.Length > 2 && Allowed.TryGetValue(parts[0] + "/" + parts[1], out var deep)) return deep;
        return Allowed.GetValueOrDefault(parts[0]);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tillwright.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Tillwright.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
