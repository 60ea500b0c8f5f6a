using Engine.Math;

namespace Engine.Graphics;

/// <summary>A property a shader declares, with the value used when neither block, material nor globals set it.</summary>
public sealed class ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue, string defaultTexture)
    {
        Name = name;
        Id = ShaderPropertyIds.ToId(name);
        Type = type;
        DefaultValue = defaultValue;
        DefaultTexture = defaultTexture;
    }

    public string Name { get; }
    public int Id { get; }
    public ShaderPropertyType Type { get; }

    /// <summary>Default of a number, vector or colour property (a number uses X).</summary>
    public Vector4 DefaultValue { get; }

    /// <summary>Default of a texture property: "white", "black", "grey" or "bump".</summary>
    public string DefaultTexture { get; }
}
