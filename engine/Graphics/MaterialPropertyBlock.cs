using Engine.Math;

namespace Engine.Graphics;

/// <summary>Per-draw values that take precedence over the material's own, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySet Values { get; } = new();

    public bool IsEmpty => Values.IsEmpty;

    public void SetFloat(string name, float value) => Values.SetFloat(ShaderPropertyIds.ToId(name), value);
    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetInt(string name, int value) => Values.SetFloat(ShaderPropertyIds.ToId(name), value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(ShaderPropertyIds.ToId(name), value);
    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public void SetColor(string name, Color value) => Values.SetVector(ShaderPropertyIds.ToId(name), value);
    public void SetColor(int id, Color value) => Values.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(ShaderPropertyIds.ToId(name), value);
    public void SetTexture(string name, Texture value) => Values.SetTexture(ShaderPropertyIds.ToId(name), value);
    public void SetTexture(int id, Texture value) => Values.SetTexture(id, value);

    public float GetFloat(string name) => Values.TryGetFloat(ShaderPropertyIds.ToId(name), out var v) ? v : 0f;
    public Vector4 GetVector(string name) => Values.TryGetVector(ShaderPropertyIds.ToId(name), out var v) ? v : Vector4.Zero;
    public Texture? GetTexture(string name) => Values.TryGetTexture(ShaderPropertyIds.ToId(name), out var v) ? v : null;

    public void Clear() => Values.Clear();
}
