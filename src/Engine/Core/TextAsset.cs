namespace Engine;

/// <summary>A text file from the packaged assets.</summary>
public sealed class TextAsset : EngineObject
{
    /// <summary>A text asset over the file's bytes.</summary>
    public TextAsset(string name, byte[] bytes) : base(name) { Bytes = bytes; }
    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }
    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
    internal override void DestroyNow() => MarkDestroyed();
}
