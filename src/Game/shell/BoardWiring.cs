using Service.Promotion;

namespace GameMain;

/// <summary>
/// Answers the board's level-up seam (<see cref="LevelUpSeam"/>) for the run: the rewards' popup, ledger,
/// account refresh and toast (<see cref="BoardLevelUpRewards"/>), and after the toast the cross-promotion
/// page of a finished level. What a caller plugged in already stays.
/// </summary>
public static class BoardWiring
{
    public static void Connect()
    {
        LevelUpSeam.Rewards ??= new BoardLevelUpRewards();
        LevelUpSeam.AfterToast ??= OfferPromotionAfterLevel;
    }

    /// <summary>When the cross-promotion allows it after a finished game: counted, and its page opened without a scene name.</summary>
    private static void OfferPromotionAfterLevel()
    {
        var promotion = GameTrafficDiversionService.Instance;
        if (!promotion.CanShowInCompleteGame()) return;
        promotion.IncreaseCompleteGameCount();
        promotion.OpenTrafficDiversionPage(null);
    }
}
