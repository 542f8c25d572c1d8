using Engine;
using Engine.Audio;
using GameMain.Platform;
using Service.Asset;
using Service.Audio;
using Service.Save;
using Service.Tools;

namespace GameCore;

/// <summary>
/// The sound and vibration service: background music on layer 0 and sound effects on layer 1, played
/// on pooled voices that are reused last-stopped-first per layer; the player's music, sound and
/// vibration switches and master volume, saved as <see cref="AudioSettingsData"/> in "AudioSettings";
/// and vibration through the platform's vibrator. A voice's volume is its layer's volume times the
/// overall factor times its own. Main thread only.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string TAG = "AudioManager";
    public const string AUDIO_SETTINGS_SAVE_KEY = "AudioSettings";

    private const int MusicLayer = 0;
    private const int EffectLayer = 1;

    public enum VibrationIntensity
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    private sealed class State
    {
        public bool IsInitialized, SettingsLoaded;
        public long BgmId = -1;
        public bool IsMusicEnabled = true, IsSoundEnabled = true, IsVibrationEnabled = true;
        public float MasterVolume = 1f;
    }

    private static State S => GameRun.Current.Get<State>();

    private static ref bool _isInitialized => ref S.IsInitialized;
    private static ref bool _settingsLoaded => ref S.SettingsLoaded;
    private static ref long bgmId => ref S.BgmId;
    private static ref bool isMusicEnabled => ref S.IsMusicEnabled;
    private static ref bool isSoundEnabled => ref S.IsSoundEnabled;
    private static ref bool isVibrationEnabled => ref S.IsVibrationEnabled;
    private static ref float masterVolume => ref S.MasterVolume;

    internal Node? playersParent;
    private float gameVolume = 1f;
    private readonly Dictionary<int, float> layerVolume = new();
    private readonly Dictionary<long, AudioPlayer> audioPlayers = new();
    private readonly Dictionary<int, Dictionary<long, AudioPlayer>> audioPlayerLayerDic = new();
    private readonly Dictionary<int, Stack<long>> stoppedAudioPlayers = new();
    private readonly Dictionary<string, AudioClip?> audios = new();
    private readonly Dictionary<string, AudioClip?> audioHandles = new();
    private long nextLayer;
    private readonly Queue<string> waitForRemove;

    public AudioManager()
    {
        nextLayer = 1;
        waitForRemove = new Queue<string>();
    }

    /// <summary>The id of the voice playing the music; -1 when there is none.</summary>
    internal static long BgmId => bgmId;

    /// <summary>Every voice made so far, by id.</summary>
    internal IReadOnlyDictionary<long, AudioPlayer> Players => audioPlayers;

    // ----- set-up -----

    /// <summary>Makes the "AudioManager" node that holds every voice (kept across scene loads) and empties all tables.</summary>
    public override void Init()
    {
        playersParent = new Node("AudioManager");
        playersParent.KeepAcrossLoads();
        gameVolume = 1f;
        layerVolume.Clear();
        audioPlayers.Clear();
        audioPlayerLayerDic.Clear();
        stoppedAudioPlayers.Clear();
        audios.Clear();
        audioHandles.Clear();
        waitForRemove.Clear();
        _isInitialized = true;
    }

    private static void EnsureInitialized()
    {
        if (!_isInitialized) Instance.Init();
    }

    /// <summary>Once per run: loads the saved settings and applies the layer volumes.</summary>
    public static void InitSettings()
    {
        if (_settingsLoaded) return;
        var data = SaveManager<AudioSettingsData>.Load(AUDIO_SETTINGS_SAVE_KEY);
        // A damaged file may hold any number; the volume is a share from 0 to 1.
        masterVolume = float.IsFinite(data.MasterVolume) ? Math.Clamp(data.MasterVolume, 0f, 1f) : 1f;
        isMusicEnabled = data.MusicEnabled;
        isSoundEnabled = data.SoundEnabled;
        isVibrationEnabled = data.VibrationEnabled;
        _settingsLoaded = true;
        ApplyVolumeSettings();
    }

    private static void ApplyVolumeSettings()
    {
        EnsureInitialized();
        Instance.SetVolume(MusicLayer, isMusicEnabled ? masterVolume : 0f);
        Instance.SetVolume(EffectLayer, masterVolume);
    }

    private static void SaveAudioSettings()
    {
        var record = new AudioSettingsData
        {
            MusicEnabled = isMusicEnabled,
            SoundEnabled = isSoundEnabled,
            VibrationEnabled = isVibrationEnabled,
            MasterVolume = masterVolume,
        };
        SaveManager<AudioSettingsData>.Save(AUDIO_SETTINGS_SAVE_KEY, record);
    }

    // ----- music and effects -----

    /// <summary>Plays the clip at <paramref name="audioName"/> as looping music when music is on;
    /// music already playing restarts on the same voice, with this clip.</summary>
    public static void PlayBGM(string audioName, float volume = 1f)
    {
        if (!isMusicEnabled) return;
        EnsureInitialized();
        var self = Instance;
        if (bgmId != -1 && !self.audioPlayers.ContainsKey(bgmId)) bgmId = -1;
        if (bgmId == -1) bgmId = self.Play(MusicLayer, audioName, -1);
        else self.PlayById(bgmId, audioName, -1);
        self.SetAudioVolume(bgmId, volume);
    }

    public static void StopBGM()
    {
        EnsureInitialized();
        if (bgmId == -1) return;
        Instance.Stop(bgmId);
        bgmId = -1;
    }

    /// <summary>Plays the clip at <paramref name="audioName"/> <paramref name="count"/> times (-1: without end)
    /// when sound is on; answers the voice id, or -1 when sound is off or there is no such clip.</summary>
    public static long PlayEffect(string audioName, float volume = 1f, int count = 1)
    {
        if (!isSoundEnabled) return -1;
        EnsureInitialized();
        var id = Instance.Play(EffectLayer, audioName, count);
        Instance.SetAudioVolume(id, volume);
        return id;
    }

    public static long PlayEffect(AudioClip audioClip, float volume = 1f, int count = 1)
    {
        if (!isSoundEnabled) return -1;
        EnsureInitialized();
        var id = Instance.Play(EffectLayer, audioClip, count);
        Instance.SetAudioVolume(id, volume);
        return id;
    }

    public static void StopEffect(long effectId)
    {
        EnsureInitialized();
        Instance.Stop(effectId);
    }

    public static void StopAllSFX()
    {
        EnsureInitialized();
        if (!Instance.audioPlayerLayerDic.TryGetValue(EffectLayer, out var players)) return;
        foreach (var id in players.Keys.ToArray()) Instance.Stop(id);
    }

    // ----- settings -----

    /// <summary>Sets (clamped to 0..1), saves and applies the master volume. Not a number changes nothing.</summary>
    public static void SetMasterVolume(float volume)
    {
        if (float.IsNaN(volume)) return;
        masterVolume = Math.Clamp(volume, 0f, 1f);
        SaveAudioSettings();
        ApplyVolumeSettings();
    }

    public static float GetMasterVolume()
    {
        if (!_settingsLoaded) InitSettings();
        return masterVolume;
    }

    /// <summary>Sets, saves and applies the music switch. Off mutes the music voice, which keeps running;
    /// on again lets it be heard from where it is.</summary>
    public static void SetMusicEnabled(bool enabled)
    {
        var was = isMusicEnabled;
        isMusicEnabled = enabled;
        SaveAudioSettings();
        ApplyVolumeSettings();
        if (was || !enabled) return;
        EnsureInitialized();
        if (bgmId != -1 && Instance.audioPlayers.TryGetValue(bgmId, out var player)
            && player.audioSource.IsAlive() && player.audioSource.Clip != null && !player.isPlaying)
            player.audioSource.Play();
    }

    public static bool IsMusicEnabled()
    {
        if (!_settingsLoaded) InitSettings();
        return isMusicEnabled;
    }

    /// <summary>Sets and saves the sound switch; effects already playing go on.</summary>
    public static void SetSoundEnabled(bool enabled)
    {
        isSoundEnabled = enabled;
        SaveAudioSettings();
    }

    public static bool IsSoundEnabled()
    {
        if (!_settingsLoaded) InitSettings();
        return isSoundEnabled;
    }

    /// <summary>Sets and saves the vibration switch; switching it on vibrates once.</summary>
    public static void SetVibrationEnabled(bool enabled)
    {
        isVibrationEnabled = enabled;
        SaveAudioSettings();
        if (enabled) Vibrate();
    }

    public static bool IsVibrationEnabled()
    {
        if (!_settingsLoaded) InitSettings();
        return isVibrationEnabled;
    }

    // ----- vibration -----

    public static void Vibrate() => Vibrate(VibrationIntensity.Medium);

    /// <summary>A vibration of 0.05 s (light), 0.1 s (medium) or 0.2 s (heavy) when vibration is on.</summary>
    public static void Vibrate(VibrationIntensity intensity)
    {
        if (!isVibrationEnabled || !Vibration.Platform.IsSupported) return;
        switch (intensity)
        {
            case VibrationIntensity.Light: VibrateWithDuration(0.05f); break;
            case VibrationIntensity.Medium: VibrateWithDuration(0.1f); break;
            case VibrationIntensity.Heavy: VibrateWithDuration(0.2f); break;
            default: Vibration.Platform.VibrateDefault(); break;
        }
    }

    /// <summary>A vibration of <paramref name="duration"/> seconds when vibration is on; the strength is
    /// always the device's default.</summary>
    public static void Vibrate(float duration, float intensity = 1f)
    {
        if (!(duration > 0) || !isVibrationEnabled || !Vibration.Platform.IsSupported) return;
        VibrateWithDuration(duration, intensity);
    }

    private static void VibrateWithDuration(float duration, float intensity = 1f)
    {
        var platform = Vibration.Platform;
        try
        {
            platform.VibratePattern(new long[] { 0, (long)(duration * 1000) }, -1);
        }
        catch (Exception)
        {
            platform.VibrateDefault();
        }
    }

    // ----- volumes -----

    public static void ChangeGameVolume(float volume)
    {
        EnsureInitialized();
        Instance.SetGameVolume(volume);
    }

    public static void ChangeBGMVolume(float volume)
    {
        EnsureInitialized();
        Instance.SetVolume(MusicLayer, volume);
    }

    public static void ChangeEffectVolume(float volume)
    {
        EnsureInitialized();
        Instance.SetVolume(EffectLayer, volume);
    }

    /// <summary>Sets a layer's volume and updates its voices; a value outside 0..1 is ignored.</summary>
    public void SetVolume(int layer, float volume)
    {
        if (!(volume >= 0f && volume <= 1f)) return;
        layerVolume[layer] = volume;
        if (audioPlayerLayerDic.TryGetValue(layer, out var players))
            foreach (var p in players.Values) p.UpdateVolume();
    }

    /// <summary>The layer's volume times the overall factor (a layer without an entry gets 1).</summary>
    public float GetVolume(int layer)
    {
        if (!layerVolume.TryGetValue(layer, out var v))
        {
            v = 1f;
            layerVolume[layer] = v;
        }
        return v * gameVolume;
    }

    /// <summary>Sets the overall volume factor; a value outside 0..1 is ignored.</summary>
    public void SetGameVolume(float volume)
    {
        if (!(volume >= 0f && volume <= 1f)) return;
        gameVolume = volume;
        foreach (var layer in layerVolume.Keys.ToArray())
            if (audioPlayerLayerDic.TryGetValue(layer, out var players))
                foreach (var p in players.Values) p.UpdateVolume();
    }

    // ----- voices -----

    public long Play(int layer, string url, int count = 1)
        => TryGetAudioClip(url, out var clip) ? Play(layer, clip!, count) : -1;

    /// <summary>Plays on the layer's most recently stopped voice, or on a new one when none is free.</summary>
    public long Play(int layer, AudioClip audioClip, int count = 1)
    {
        if (audioClip == null) return -1;
        if (stoppedAudioPlayers.TryGetValue(layer, out var stopped) && stopped.Count > 0)
        {
            var reuse = stopped.Pop();
            if (reuse != -1 && audioPlayers.TryGetValue(reuse, out var free))
            {
                free.playerVolume = 1f;
                free.UpdateVolume();
                free.Play(audioClip, count);
                return reuse;
            }
        }
        var player = new AudioPlayer(this, nextLayer, layer);
        nextLayer++;
        audioPlayers[player.id] = player;
        if (!audioPlayerLayerDic.TryGetValue(layer, out var layerPlayers))
            audioPlayerLayerDic[layer] = layerPlayers = new Dictionary<long, AudioPlayer>();
        layerPlayers[player.id] = player;
        player.playerVolume = 1f;
        player.UpdateVolume();
        player.Play(audioClip, count);
        return player.id;
    }

    /// <summary>The voice takes the clip and starts it again from its beginning; its own volume stays.</summary>
    public void PlayById(long id, string url, int count = 1)
    {
        if (TryGetAudioClip(url, out var clip) && audioPlayers.TryGetValue(id, out var player))
            player.Play(clip!, count);
    }

    /// <summary>Sets a playing voice's own volume; a stopped voice or an unknown id is left alone.</summary>
    public void SetAudioVolume(long id, float volume)
    {
        if (!audioPlayers.TryGetValue(id, out var player) || !player.isPlaying) return;
        player.playerVolume = volume;
        player.UpdateVolume();
    }

    public void Stop(long id)
    {
        if (audioPlayers.TryGetValue(id, out var player) && player.isPlaying) player.Stop();
    }

    /// <summary>Puts a stopped voice's id on top of its layer's free stack.</summary>
    public void RecyclePlayer(AudioPlayer player)
    {
        if (!stoppedAudioPlayers.TryGetValue(player.layer, out var stack))
            stoppedAudioPlayers[player.layer] = stack = new Stack<long>();
        stack.Push(player.id);
    }

    /// <summary>The clip at <paramref name="url"/>, loaded from the resources once and kept; false when there is none
    /// (nothing is remembered then, so the next play tries again).</summary>
    public bool TryGetAudioClip(string url, out AudioClip? clip)
    {
        if (audios.TryGetValue(url, out clip))
        {
            if (clip.IsAlive()) return true;
            // The clip was destroyed elsewhere: forget it and load it again.
            audios.Remove(url);
            audioHandles.Remove(url);
        }
        clip = AssetManager.Load<AudioClip>(url);
        if (clip == null) return false;
        audios[url] = clip;
        audioHandles[url] = clip;
        return true;
    }

    /// <summary>Unloads every cached clip whose path contains <paramref name="filterName"/>.</summary>
    public void UnLoadAudio(string filterName)
    {
        foreach (var path in audios.Keys)
            if (path.Contains(filterName)) waitForRemove.Enqueue(path);
        while (waitForRemove.Count > 0)
        {
            var path = waitForRemove.Dequeue();
            audios.Remove(path);
            if (audioHandles.Remove(path, out var clip)) AssetManager.UnloadAsset(clip);
        }
    }
}
