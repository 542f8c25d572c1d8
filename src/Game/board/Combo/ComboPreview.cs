using System.Numerics;
using Engine;

namespace GameMain;

/// <summary>
/// A window-testing aid for the effects while the board's controller does not count combos yet: it
/// counts merges that follow within 2.5 s and asks for the combo banner, the experience text (the new
/// coin's value) and the merge sound by combo, as the controller will. Started by the scene when the
/// environment variable "TILLWRIGHT_COMBO_PREVIEW" is "1"; it also starts the game music.
/// </summary>
public sealed class ComboPreview : Behaviour
{
    public const string Variable = "TILLWRIGHT_COMBO_PREVIEW";
    public const float ComboWindow = 2.5f;

    private int _combo;
    private float _lastMerge = float.NegativeInfinity;
    private MergeSystem? _subscribed;
    private Action<int, Vector2>? _onMerged;

    public static bool Requested => Environment.GetEnvironmentVariable(Variable) == "1";

    protected override void Start()
    {
        _onMerged = OnMerged;
        AudioManager.PlayBackgroundMusic(null, AudioManager.DefaultMusicVolume);
    }

    protected override void Update()
    {
        if (_subscribed == null && MergeSystem.Instance is { } system && _onMerged != null)
        {
            system.CoinMerged += _onMerged;
            _subscribed = system;
        }
        if (_combo > 0 && Time.GameTime - _lastMerge > ComboWindow) _combo = 0;
    }

    protected override void OnDestroy()
    {
        if (_subscribed.IsAlive() && _onMerged != null) _subscribed!.CoinMerged -= _onMerged;
    }

    private void OnMerged(int level, Vector2 position)
    {
        var now = Time.GameTime;
        AudioManager.Instance?.PlayMergeClip(_combo);
        _combo = now - _lastMerge > ComboWindow ? 1 : _combo + 1;
        _lastMerge = now;
        if (_combo >= 2) ComboToastManager.instance?.ShowComboToast(_combo);
        ExpFloatingTextPool.Instance?.Get(position)?.Initialize(1 << Math.Min(level + 1, 20));
    }
}
