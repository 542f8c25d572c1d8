namespace Engine;

/// <summary>A text file from the packaged assets.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, byte[] bytes) : base(name) { Bytes = bytes; }
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
    internal override void DestroyNow() => MarkDestroyed();
}
