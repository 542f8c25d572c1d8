namespace Engine;

public enum TextureFilter { Point, Bilinear }
