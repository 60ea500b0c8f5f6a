using System.Text;

namespace Engine.Assets;

/// <summary>Raw bytes from a bundle: Lua scripts ("&lt;module path&gt;.lua.bytes"), configuration tables, texts.</summary>
public sealed class TextAsset : Asset
{
    public const string TypeName = "TextAsset";

    private string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; private set; }

    /// <summary>The bytes read as UTF-8.</summary>
    public string Text => m_text ??= Encoding.UTF8.GetString(Bytes);

    protected override void OnDestroy()
    {
        Bytes = [];
        m_text = null;
    }
}
