using Service.Save;

namespace Service.Audio;

/// <summary>The player's audio choices: music, sound effects and vibration switches and the master volume.</summary>
public sealed class AudioSettingsData : SaveData
{
    public AudioSettingsData() => CreateNew();

    public override int CurrentVersion => 1;
    public override int DataType => 2;
    public override bool LocalData => true;

    public bool MusicEnabled { get; set; }
    public bool SoundEnabled { get; set; }
    public bool VibrationEnabled { get; set; }
    public float MasterVolume { get; set; }

    public override void CreateNew()
    {
        MusicEnabled = true;
        SoundEnabled = true;
        VibrationEnabled = true;
        MasterVolume = 1f;
    }

    /// <summary>The four values in body order; every stored version has the same layout.</summary>
    public override void CreateByBytes(int version, ByteReader reader)
    {
        MusicEnabled = reader.ReadBool(version);
        SoundEnabled = reader.ReadBool(version);
        VibrationEnabled = reader.ReadBool(version);
        MasterVolume = reader.ReadSingle(version);
    }

    public override void WriteToBytes(ByteWriter writer)
    {
        writer.Write(MusicEnabled);
        writer.Write(SoundEnabled);
        writer.Write(VibrationEnabled);
        writer.Write(MasterVolume);
    }

    public override void VersionUpgrade(int version) { }
}
