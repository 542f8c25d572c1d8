namespace Engine;

public enum TextureWrap { Clamp, Repeat }
