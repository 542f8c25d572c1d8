namespace Engine.Audio;

/// <summary>The shape of a synthesized tone.</summary>
public enum Waveform
{
    /// <summary>A pure sine tone.</summary>
    Sine,
    /// <summary>A triangle wave: soft, hollow.</summary>
    Triangle,
    /// <summary>A square wave: buzzy.</summary>
    Square,
    /// <summary>A sawtooth wave: bright.</summary>
    Saw,
    /// <summary>White noise.</summary>
    Noise,
}
