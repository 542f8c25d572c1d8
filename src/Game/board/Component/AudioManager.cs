using Engine;
using GameMain.Config;
using Service.Event;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The game's sound front over the core audio service: sound effects only while sounds are on, the
/// merge sound by combo, the landing sound unless the board has muted it (while a saved board is
/// rebuilt), the background music, and the settings switches passed through. Placed in the game
/// scene; <see cref="Instance"/> is set when it wakes. The static operations work without it.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string TAG = "AudioManager";

    /// <summary>Volume of the game music.</summary>
    public const float DefaultMusicVolume = 0.8f;

    public static AudioManager? Instance { get => GameRun.Current.Find<AudioManager>(); private set => GameRun.Current.Set(value); }

    /// <summary>Told of every effect handed to the core service (path); for diagnostics and tests.</summary>
    internal static event Action<string>? EffectPlayed { add => S.EffectPlayed += value; remove => S.EffectPlayed -= value; }

    // The run's landing-sound switch and effect listeners.
    private sealed class State
    {
        public bool IsCollisionSoundEnabled = true;
        public Action<string>? EffectPlayed;
    }

    private static State S => GameRun.Current.Get<State>();

    private Action? _onAdShow;
    private Action? _onAdClose;

    protected override void Awake()
    {
        Instance = this;
        _onAdShow = StopBackgroundMusic;
        _onAdClose = () => PlayBackgroundMusic(null, DefaultMusicVolume);
        EventManager.AddListener(EventConstant.EVENT_AD_SHOW, _onAdShow);
        EventManager.AddListener(EventConstant.EVENT_AD_CLOSE, _onAdClose);
    }

    protected override void OnDestroy()
    {
        if (_onAdShow != null) EventManager.RemoveListener(EventConstant.EVENT_AD_SHOW, _onAdShow);
        if (_onAdClose != null) EventManager.RemoveListener(EventConstant.EVENT_AD_CLOSE, _onAdClose);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Plays an effect once when sounds are switched on; otherwise nothing reaches the core service.</summary>
    public static void PlayEffect(string path, float volume)
    {
        if (!GameCore.AudioManager.IsSoundEnabled()) return;
        S.EffectPlayed?.Invoke(path);
        GameCore.AudioManager.PlayEffect(path, volume, 1);
    }

    /// <summary>The merge sound of the combo count before the merge: merge0 for none, rising to merge7.</summary>
    public void PlayMergeClip(int comboCount) => PlayEffect(AudioConfig.GetMergeSFX(comboCount), 1f);

    /// <summary>The landing sound, unless landings are muted.</summary>
    public void PlayCollideClip()
    {
        if (S.IsCollisionSoundEnabled) PlayEffect(AudioConfig.SFX_COLLIDE, 1f);
    }

    public static void DisableCollisionSound() => S.IsCollisionSoundEnabled = false;
    public static void EnableCollisionSound() => S.IsCollisionSoundEnabled = true;
    public static bool IsCollisionSoundEnabled => S.IsCollisionSoundEnabled;

    /// <summary>Plays looping music (the game music when <paramref name="path"/> is empty); the core
    /// service ignores it while music is off.</summary>
    public static void PlayBackgroundMusic(string? path, float volume)
        => GameCore.AudioManager.PlayBGM(string.IsNullOrEmpty(path) ? AudioConfig.BGM_GAME : path, volume);

    public static void StopBackgroundMusic() => GameCore.AudioManager.StopBGM();

    public static bool IsSoundEnabled() => GameCore.AudioManager.IsSoundEnabled();
    public static void SetSoundEnabled(bool enabled) => GameCore.AudioManager.SetSoundEnabled(enabled);

    public static bool IsMusicEnabled() => GameCore.AudioManager.IsMusicEnabled();

    /// <summary>Sets the music switch; switching it from off to on starts the game music.</summary>
    public static void SetMusicEnabled(bool enabled)
    {
        var was = GameCore.AudioManager.IsMusicEnabled();
        GameCore.AudioManager.SetMusicEnabled(enabled);
        if (!was && enabled) PlayBackgroundMusic(AudioConfig.BGM_GAME, DefaultMusicVolume);
    }

    public static bool IsVibrationEnabled() => GameCore.AudioManager.IsVibrationEnabled();
    public static void SetVibrationEnabled(bool enabled) => GameCore.AudioManager.SetVibrationEnabled(enabled);

    public static float GetMasterVolume() => GameCore.AudioManager.GetMasterVolume();
    public static void SetMasterVolume(float volume) => GameCore.AudioManager.SetMasterVolume(volume);
}
