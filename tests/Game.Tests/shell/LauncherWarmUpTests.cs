using Engine;
using Game.Tests.Support;
using GameMain;
using Service.Localization;

namespace Game.Tests.Shell;

/// <summary>
/// The libraries readied on worker threads while the platform is wired work on values of their own:
/// the run's terms and the data folder are as they were.
/// </summary>
public sealed class LauncherWarmUpTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();

    public void Dispose() => run.Dispose();

    [Fact]
    public async Task The_launcher_warm_up_leaves_the_terms_and_the_data_folder_as_they_were()
    {
        LocalizationPackage.UpdateSources();
        LocalizationPackage.Sources[0].ImportCsv("Key,English [en],Indonesian [id]\nT/Kept,kept,tetap\n", CsvImportMode.Replace);
        LocalizationUtils.SetLanguage("id");
        var folder = AppInfo.PersistentDataPath;
        Directory.CreateDirectory(folder);
        var filesBefore = Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order().ToList();

        await GameStartup.PrepareLauncher();

        Assert.Equal(["T/Kept"], LocalizationPackage.Sources[0].Keys);
        Assert.Equal("tetap", LocalizationUtils.GetTranslation("T/Kept"));
        Assert.Equal(filesBefore, Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order().ToList());
    }
}
