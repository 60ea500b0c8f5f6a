using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// Shader values and keywords seen by every draw, set by name; the last writer wins.
/// A draw takes a value from its property block, then its material, then here, then the shader's default.
/// </summary>
public static class ShaderGlobals
{
    private static readonly HashSet<string> s_keywords = new(StringComparer.Ordinal);

    internal static PropertySet Values { get; } = new();

    /// <summary>Changes whenever a global keyword is switched, so cached variant choices can be refreshed.</summary>
    public static int KeywordVersion { get; private set; }

    public static void SetFloat(string name, float value) => Values.SetFloat(ShaderPropertyIds.ToId(name), value);
    public static void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public static void SetInt(string name, int value) => Values.SetFloat(ShaderPropertyIds.ToId(name), value);
    public static void SetInt(int id, int value) => Values.SetFloat(id, value);
    public static void SetVector(string name, Vector4 value) => Values.SetVector(ShaderPropertyIds.ToId(name), value);
    public static void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public static void SetColor(string name, Color value) => Values.SetVector(ShaderPropertyIds.ToId(name), value);
    public static void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(ShaderPropertyIds.ToId(name), value);
    public static void SetMatrix(int id, in Matrix4x4 value) => Values.SetMatrix(id, value);
    public static void SetTexture(string name, Texture? value) => Values.SetTexture(ShaderPropertyIds.ToId(name), value);
    public static void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);
    public static void SetBuffer(string name, GraphicsBuffer? value) => Values.SetBuffer(ShaderPropertyIds.ToId(name), value);
    public static void SetVectorArray(string name, Vector4[] values) => Values.SetVectorArray(ShaderPropertyIds.ToId(name), values);
    public static void SetVectorArray(int id, Vector4[] values) => Values.SetVectorArray(id, values);

    public static float GetFloat(string name) => Values.TryGetFloat(ShaderPropertyIds.ToId(name), out var v) ? v : 0f;
    public static int GetInt(string name) => (int)GetFloat(name);
    public static Vector4 GetVector(string name) => Values.TryGetVector(ShaderPropertyIds.ToId(name), out var v) ? v : Vector4.Zero;
    public static Color GetColor(string name) => GetVector(name);
    public static Matrix4x4 GetMatrix(string name) => Values.TryGetMatrix(ShaderPropertyIds.ToId(name), out var v) ? v : Matrix4x4.Identity;
    public static Texture? GetTexture(string name) => Values.TryGetTexture(ShaderPropertyIds.ToId(name), out var v) ? v : null;

    public static void EnableKeyword(string keyword) => SetKeyword(keyword, true);
    public static void DisableKeyword(string keyword) => SetKeyword(keyword, false);

    public static void SetKeyword(string keyword, bool enabled)
    {
        if (enabled ? s_keywords.Add(keyword) : s_keywords.Remove(keyword))
        {
            KeywordVersion++;
        }
    }

    public static bool IsKeywordEnabled(string keyword) => s_keywords.Contains(keyword);

    /// <summary>Forgets every global value and keyword (between tests, or when a world is torn down).</summary>
    public static void Reset()
    {
        Values.Clear();
        s_keywords.Clear();
        KeywordVersion++;
    }
}
