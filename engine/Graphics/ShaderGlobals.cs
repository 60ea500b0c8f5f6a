using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// Shader values and keywords seen by every draw of the running engine, set by name; the last writer wins.
/// A draw takes a value from its property block, then its material, then here, then the shader's default.
/// Main thread only, like the drawing that reads them.
/// </summary>
public static class ShaderGlobals
{
    private static int s_lastKeywordVersion;

    internal static PropertySet Values => Here.Values;

    /// <summary>
    /// Changes whenever a global keyword is switched, so cached variant choices can be refreshed. Built-in shaders
    /// serve every engine, so no two engines ever report the same version.
    /// </summary>
    public static int KeywordVersion => Here.KeywordVersion;

    private static Globals Here => EngineContext.Current.GetOrAdd(static () => new Globals());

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
        var globals = Here;
        if (enabled ? globals.Keywords.Add(keyword) : globals.Keywords.Remove(keyword))
        {
            globals.KeywordVersion = NextKeywordVersion();
        }
    }

    public static bool IsKeywordEnabled(string keyword) => Here.Keywords.Contains(keyword);

    private static int NextKeywordVersion() => Interlocked.Increment(ref s_lastKeywordVersion);

    private sealed class Globals
    {
        public PropertySet Values { get; } = new();

        public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);

        public int KeywordVersion { get; set; } = NextKeywordVersion();
    }
}
