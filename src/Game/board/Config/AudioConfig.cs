/*
 * Holds the sound paths that callers pass to AudioManager, which plays effects only while sounds
 * are on. Merge sounds are picked by number through GetMergeSFX, the others by constant. Nothing
 * here checks that a path exists.
 */
namespace GameMain.Config;

/// <summary>Resource paths of the game's sounds.</summary>
public static class AudioConfig
{
    public const string SFX_MERGE_0 = "Audio/SFX/merge0";
    public const string SFX_MERGE_1 = "Audio/SFX/merge1";
    public const string SFX_MERGE_2 = "Audio/SFX/merge2";
    public const string SFX_MERGE_3 = "Audio/SFX/merge3";
    public const string SFX_MERGE_4 = "Audio/SFX/merge4";
    public const string SFX_MERGE_5 = "Audio/SFX/merge5";
    public const string SFX_MERGE_6 = "Audio/SFX/merge6";
    public const string SFX_MERGE_7 = "Audio/SFX/merge7";
    public const string SFX_COLLIDE = "Audio/SFX/drop";
    public const string SFX_COMBO_GOOD = "Audio/SFX/good";
    public const string SFX_COMBO_GREAT = "Audio/SFX/great";
    /// <summary>
    /// Declaration order is not rank: ComboToast.LevelOf gives excellent for a combo of 4 and
    /// amazing for 5.
    /// </summary>
    public const string SFX_COMBO_AMAZING = "Audio/SFX/amazing";
    public const string SFX_COMBO_EXCELLENT = "Audio/SFX/excellent";
    public const string SFX_COMBO_PERFECT = "Audio/SFX/perfect";
    public const string SFX_BUTTON_CLICK = "Audio/SFX/click";
    public const string SFX_COIN_EARN = "Audio/SFX/coin_earn";
    public const string SFX_ADD_COINS = "Audio/SFX/add_coins";
    public const string SFX_BONUS = "Audio/SFX/bonus";
    public const string SFX_BANK_SHOW = "Audio/SFX/bank_show";
    /// <summary>
    /// Shares its path with SFX_BONUS, so replacing that asset changes both sounds.
    /// </summary>
    public const string SFX_CONDITION_COMPLETE = "Audio/SFX/bonus";
    public const string SFX_WITHDRAW_SUCCESS = "Audio/SFX/withdraw_success";
    public const string SFX_LUCKY_SPIN_SHOW = "Audio/SFX/lucky_spin_show";
    public const string SFX_LUCKY_SPIN_ROTATION = "Audio/SFX/lucky_spin_rotation";
    public const string SFX_LUCKY_SPIN_RESULT = "Audio/SFX/lucky_spin_result";
    /// <summary>
    /// AudioManager.PlayBackgroundMusic falls back to this path when given null or an empty one, as
    /// after an ad closes.
    /// </summary>
    public const string BGM_GAME = "Audio/BGM/game_bgm";
    public const string BGM_MENU = "Audio/BGM/menu_bgm";

    /// <summary>
    /// The index is the combo count, so the order must stay merge0 to merge7. GetMergeSFX clamps to
    /// the array's ends: -1 gives merge0, 12 gives merge7.
    /// </summary>
    private static readonly string[] MergeSfx =
        [SFX_MERGE_0, SFX_MERGE_1, SFX_MERGE_2, SFX_MERGE_3, SFX_MERGE_4, SFX_MERGE_5, SFX_MERGE_6, SFX_MERGE_7];

    /// <summary>The merge sound of a combo: merge0 for none, one step per combo, merge7 from 7 on.</summary>
    public static string GetMergeSFX(int comboCount) => MergeSfx[Math.Clamp(comboCount, 0, MergeSfx.Length - 1)];
}
