using Engine;
using GameMain.Config;

namespace GameMain;

/// <summary>
/// The board's sound front over the core audio service: sound effects only while sounds are on, the
/// merge sound by combo, and the landing sound unless the board has muted it (while a saved board is
/// rebuilt). Placed in the game scene; <see cref="Instance"/> is set when it wakes.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string TAG = "AudioManager";

    public static AudioManager? Instance { get; private set; }

    private static bool _isCollisionSoundEnabled = true;

    /// <summary>Told of every effect handed to the core service (path); for diagnostics and tests.</summary>
    internal static event Action<string>? EffectPlayed;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Plays an effect once when sounds are switched on.</summary>
    public static void PlayEffect(string path, float volume)
    {
        if (!GameCore.AudioManager.IsSoundEnabled()) return;
        EffectPlayed?.Invoke(path);
        GameCore.AudioManager.PlayEffect(path, volume, 1);
    }

    public void PlayMergeClip(int comboCount) => PlayEffect(AudioConfig.GetMergeSFX(comboCount), 1f);

    /// <summary>The landing sound, unless landings are muted.</summary>
    public void PlayCollideClip()
    {
        if (_isCollisionSoundEnabled) PlayEffect(AudioConfig.SFX_COLLIDE, 1f);
    }

    public static void DisableCollisionSound() => _isCollisionSoundEnabled = false;
    public static void EnableCollisionSound() => _isCollisionSoundEnabled = true;
    public static bool IsCollisionSoundEnabled => _isCollisionSoundEnabled;
}
