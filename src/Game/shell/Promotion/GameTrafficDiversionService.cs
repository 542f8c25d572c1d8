using System.Globalization;
using Service.Save;
using Service.Tools;
using Service.UI;

namespace Service.Promotion;

/// <summary>
/// The cross-promotion service, as far as the board's level-up uses it: the after-game promotion
/// switch with its daily limit, the daily counter kept in the key-value store, and opening the
/// promotion page. The after-game promotion is switched off until something switches it on.
/// </summary>
public sealed class GameTrafficDiversionService : Singleton<GameTrafficDiversionService>
{
    public const string TAG = "GameTrafficDiversionService";
    public const string KeyGTDCompleteGameData = "KeyGTDEndGame";
    public const string PopupPath = "Prefabs/Popups/ShowNewGamePopup";

    /// <summary>Whether the promotion may follow a finished game.</summary>
    internal bool _gameCompleteOpen;

    /// <summary>Pages after a finished game allowed per UTC day.</summary>
    internal int _gameCompleteMaxCount = 1;

    /// <summary>The clock of the daily counter.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The scene of the page last asked for; null for none.</summary>
    public string? OpenScene { get; private set; }

    public bool CanShowInCompleteGame()
        => _gameCompleteOpen && GetTodayOpenCound(KeyGTDCompleteGameData) < _gameCompleteMaxCount;

    public void IncreaseCompleteGameCount() => IncreaseOpenCount(KeyGTDCompleteGameData);

    /// <summary>Remembers the scene and opens the promotion popup, when its template exists.</summary>
    public void OpenTrafficDiversionPage(string? gameScene)
    {
        OpenScene = gameScene;
        UIManager.instance?.ShowPopupByPath(PopupPath);
    }

    /// <summary>
    /// Today's count under <paramref name="key"/>. The stored text is "{unix seconds of the last
    /// increase}_{count of that UTC day}"; another day, or text that does not read, counts 0.
    /// </summary>
    public int GetTodayOpenCound(string key)
    {
        var text = KVStoreManager.GetString(key, "", "");
        if (string.IsNullOrEmpty(text)) return 0;
        var parts = text.Split('_');
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
            return 0;
        return IsSameDay(stamp, Clock.GetUtcNow().ToUnixTimeSeconds()) ? Math.Max(0, count) : 0;
    }

    public void IncreaseOpenCount(string key)
    {
        var now = Clock.GetUtcNow().ToUnixTimeSeconds();
        var count = GetTodayOpenCound(key) + 1;
        KVStoreManager.SetString(key, string.Format(CultureInfo.InvariantCulture, "{0}_{1}", now, count), "");
    }

    /// <summary>Both Unix-second times fall on the same UTC calendar date.</summary>
    public static bool IsSameDay(long timestamp1, long timestamp2)
    {
        try
        {
            return DateTimeOffset.FromUnixTimeSeconds(timestamp1).UtcDateTime.Date
                == DateTimeOffset.FromUnixTimeSeconds(timestamp2).UtcDateTime.Date;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }
}
