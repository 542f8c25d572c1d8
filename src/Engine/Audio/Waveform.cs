namespace Engine.Audio;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }
