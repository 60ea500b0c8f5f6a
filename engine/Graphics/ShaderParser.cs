using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// Reads the text form of shader assets. Outside the GLSL blocks a line is a directive:
/// <c>shader NAME</c>, <c>queue N</c>, <c>keywords K…</c>, <c>property NAME float|int|vector|color|matrix|texture DEFAULT…</c>,
/// then per pass <c>pass NAME</c>, <c>lightmode TAG</c>, <c>cull</c>, <c>zwrite</c>, <c>ztest</c>, <c>blend SRC DST [OP]</c>,
/// <c>colormask</c>, <c>stencil ref N readmask N writemask N comp F pass OP fail OP zfail OP</c>, and
/// <c>glsl</c> … <c>endglsl</c>. Lines starting with <c>//</c> outside GLSL are comments.
/// </summary>
public static class ShaderParser
{
    /// <summary>Parses a shader; on a fault logs an error naming the asset and returns the magenta error shader.</summary>
    public static Shader Parse(string assetName, string text)
    {
        if (TryParse(text, out var shader, out var error))
        {
            return shader;
        }

        Log.Error($"Shader '{assetName}' failed to load: {error}");
        return BuiltinShaders.Error;
    }

    public static bool TryParse(string text, out Shader shader, out string error)
    {
        shader = null!;
        error = string.Empty;
        string? name = null;
        var queue = 2000;
        var keywords = new List<string>();
        var properties = new List<ShaderProperty>();
        var passes = new List<ShaderPass>();
        string? passName = null;
        var lightMode = string.Empty;
        var state = new RenderState();
        string? glsl = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');

        bool FinishPass(int lineNumber, out string fault)
        {
            fault = string.Empty;
            if (passName == null)
            {
                return true;
            }

            if (glsl == null)
            {
                fault = $"line {lineNumber}: pass '{passName}' has no glsl block";
                return false;
            }

            passes.Add(new ShaderPass(passName, lightMode, state, glsl));
            passName = null;
            lightMode = string.Empty;
            state = new RenderState();
            glsl = null;
            return true;
        }

        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var where = $"line {i + 1}";
            var directive = words[0].ToLowerInvariant();
            if (directive != "shader" && directive != "queue" && directive != "keywords" && directive != "property"
                && directive != "pass" && passName == null)
            {
                error = $"{where}: '{words[0]}' outside a pass";
                return false;
            }

            switch (directive)
            {
                case "shader" when words.Length == 2:
                    name = words[1];
                    break;
                case "queue" when words.Length == 2 && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var q):
                    queue = q;
                    break;
                case "keywords":
                    keywords.AddRange(words.Skip(1));
                    break;
                case "property" when words.Length >= 3:
                    if (!TryParseProperty(words, out var property))
                    {
                        error = $"{where}: bad property '{line}'";
                        return false;
                    }

                    properties.Add(property);
                    break;
                case "pass" when words.Length == 2:
                    if (!FinishPass(i + 1, out error))
                    {
                        return false;
                    }

                    passName = words[1];
                    break;
                case "lightmode" when words.Length == 2:
                    lightMode = words[1];
                    break;
                case "glsl" when words.Length == 1:
                    var body = new StringBuilder();
                    var closed = false;
                    for (i++; i < lines.Length; i++)
                    {
                        if (lines[i].Trim() == "endglsl")
                        {
                            closed = true;
                            break;
                        }

                        body.Append(lines[i]).Append('\n');
                    }

                    if (!closed)
                    {
                        error = $"{where}: glsl block without endglsl";
                        return false;
                    }

                    glsl = body.ToString();
                    break;
                default:
                    if (!TryParseState(words, state))
                    {
                        error = $"{where}: cannot read '{line}'";
                        return false;
                    }

                    break;
            }
        }

        if (!FinishPass(lines.Length, out error))
        {
            return false;
        }

        if (name == null)
        {
            error = "no 'shader NAME' line";
            return false;
        }

        if (passes.Count == 0)
        {
            error = "no pass";
            return false;
        }

        if (keywords.Count > 64)
        {
            error = "more than 64 keywords";
            return false;
        }

        shader = new Shader(name, passes, keywords, properties, queue);
        return true;
    }

    private static bool TryParseProperty(string[] words, out ShaderProperty property)
    {
        property = null!;
        var values = new float[4];
        var count = 0;
        for (var k = 3; k < words.Length && count < 4; k++)
        {
            if (!float.TryParse(words[k], NumberStyles.Float, CultureInfo.InvariantCulture, out values[count]))
            {
                break;
            }

            count++;
        }

        var value = new Vector4(values[0], values[1], values[2], values[3]);
        switch (words[2].ToLowerInvariant())
        {
            case "float" when count == 1:
                property = new ShaderProperty(words[1], ShaderPropertyType.Float, value, string.Empty);
                return true;
            case "int" when count == 1:
                property = new ShaderProperty(words[1], ShaderPropertyType.Int, value, string.Empty);
                return true;
            case "vector" when count == 4:
                property = new ShaderProperty(words[1], ShaderPropertyType.Vector, value, string.Empty);
                return true;
            case "color" when count == 4:
                property = new ShaderProperty(words[1], ShaderPropertyType.Color, value, string.Empty);
                return true;
            case "matrix" when words.Length == 3:
                property = new ShaderProperty(words[1], ShaderPropertyType.Matrix, Vector4.Zero, string.Empty);
                return true;
            case "texture" when words.Length == 4 && words[3] is "white" or "black" or "grey" or "bump":
                property = new ShaderProperty(words[1], ShaderPropertyType.Texture, Vector4.Zero, words[3]);
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseState(string[] words, RenderState state)
    {
        switch (words[0].ToLowerInvariant())
        {
            case "cull" when words.Length == 2 && TryParseName<CullMode>(words[1], out var cull):
                state.Cull = cull;
                return true;
            case "zwrite" when words.Length == 2 && TryParseSwitch(words[1], out var on):
                state.DepthWrite = on;
                return true;
            case "ztest" when words.Length == 2 && TryParseCompare(words[1], out var test):
                state.DepthTest = test;
                return true;
            case "blend" when words.Length is 3 or 4:
                if (!TryParseName<BlendFactor>(words[1], out var src) || !TryParseName<BlendFactor>(words[2], out var dst))
                {
                    return false;
                }

                var op = BlendOp.Add;
                if (words.Length == 4 && !TryParseName(words[3], out op))
                {
                    return false;
                }

                state.SourceBlend = src;
                state.DestinationBlend = dst;
                state.BlendOperation = op;
                return true;
            case "colormask" when words.Length == 2 && TryParseColorMask(words[1], out var mask):
                state.ColorMask = mask;
                return true;
            case "stencil":
                return TryParseStencil(words, state);
            default:
                return false;
        }
    }

    private static bool TryParseStencil(string[] words, RenderState state)
    {
        if (words.Length % 2 != 1)
        {
            return false;
        }

        state.StencilEnabled = true;
        for (var k = 1; k < words.Length; k += 2)
        {
            var value = words[k + 1];
            var ok = words[k].ToLowerInvariant() switch
            {
                "ref" => TrySetInt(value, v => state.StencilReference = v),
                "readmask" => TrySetInt(value, v => state.StencilReadMask = v),
                "writemask" => TrySetInt(value, v => state.StencilWriteMask = v),
                "comp" => TryParseCompare(value, out var comp) && Set(() => state.StencilCompare = comp),
                "pass" => TryParseName<StencilOp>(value, out var pass) && Set(() => state.StencilPass = pass),
                "fail" => TryParseName<StencilOp>(value, out var fail) && Set(() => state.StencilFail = fail),
                "zfail" => TryParseName<StencilOp>(value, out var zfail) && Set(() => state.StencilDepthFail = zfail),
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Set(Action apply)
    {
        apply();
        return true;
    }

    private static bool TrySetInt(string text, Action<int> apply)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 0 || value > 255)
        {
            return false;
        }

        apply(value);
        return true;
    }

    /// <summary>A state value by its name, any case; numbers are refused, since any number would parse, named or not.</summary>
    private static bool TryParseName<T>(string text, out T value)
        where T : struct, Enum =>
        Enum.TryParse(text, true, out value) && !char.IsAsciiDigit(text[0]) && text[0] != '-' && Enum.IsDefined(value);

    private static bool TryParseSwitch(string text, out bool on)
    {
        on = text.Equals("on", StringComparison.OrdinalIgnoreCase);
        return on || text.Equals("off", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryParseCompare(string text, out CompareFunction compare)
    {
        switch (text.ToLowerInvariant())
        {
            case "lequal":
                compare = CompareFunction.LessEqual;
                return true;
            case "gequal":
                compare = CompareFunction.GreaterEqual;
                return true;
            default:
                return TryParseName(text, out compare);
        }
    }

    private static bool TryParseColorMask(string text, out ColorWriteMask mask)
    {
        mask = ColorWriteMask.None;
        if (text == "0")
        {
            return true;
        }

        foreach (var c in text.ToLowerInvariant())
        {
            mask |= c switch
            {
                'r' => ColorWriteMask.Red,
                'g' => ColorWriteMask.Green,
                'b' => ColorWriteMask.Blue,
                'a' => ColorWriteMask.Alpha,
                _ => (ColorWriteMask)(-1),
            };
            if ((int)mask < 0)
            {
                return false;
            }
        }

        return mask != ColorWriteMask.None;
    }
}
