using System.Text;
using Engine.Core;
using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>
/// Compiles and links the programs of shader pass variants and compute kernels on first use, finds their uniforms and
/// storage blocks, and keeps them until their shader is released. A variant that fails to compile is logged once and
/// kept as null, so it is not compiled again every frame.
/// </summary>
internal sealed class GLPrograms : IDisposable
{
    private readonly GLApi m_gl;
    private readonly string m_version;
    private readonly bool m_supportsCompute;
    private readonly Dictionary<(int Shader, int Pass, ulong Mask, bool Instanced), GLProgram?> m_programs = [];
    private readonly Dictionary<ComputeKernel, GLProgram?> m_kernels = [];

    public GLPrograms(GLApi gl, int versionMajor, int versionMinor, bool supportsCompute)
    {
        m_gl = gl;
        m_version = versionMajor >= 4 && versionMinor >= 5 || versionMajor > 4 ? "#version 450 core\n" : "#version 330 core\n";
        m_supportsCompute = supportsCompute;
    }

    /// <summary>The program of one pass with the keywords in <paramref name="mask"/> defined, or null when it does not compile.</summary>
    public GLProgram? For(Shader shader, int pass, ulong mask, bool instanced)
    {
        var key = (shader.InstanceId, pass, mask, instanced);
        if (m_programs.TryGetValue(key, out var program))
        {
            return program;
        }

        var defines = new StringBuilder();
        for (var bit = 0; bit < shader.Keywords.Count; bit++)
        {
            if ((mask & (1UL << bit)) != 0)
            {
                defines.Append("#define ").Append(shader.Keywords[bit]).Append('\n');
            }
        }

        if (instanced)
        {
            defines.Append("#define INSTANCING_ON\n");
        }

        var body = defines + BuiltinShaders.CommonGlsl + shader.Passes[pass].Glsl;
        program = Link($"{shader.Name} pass '{shader.Passes[pass].Name}'",
        [
            (ShaderType.VertexShader, m_version + "#define VERTEX\n" + body),
            (ShaderType.FragmentShader, m_version + "#define FRAGMENT\n" + body),
        ]);
        m_programs[key] = program;
        return program;
    }

    public GLProgram? ForKernel(ComputeShader shader, ComputeKernel kernel)
    {
        if (!m_kernels.TryGetValue(kernel, out var program))
        {
            program = Link(shader.Name + "/" + kernel.Name, [(ShaderType.ComputeShader, "#version 430 core\n" + kernel.Glsl)]);
            m_kernels[kernel] = program;
        }

        return program;
    }

    public void Release(Shader shader)
    {
        foreach (var (key, program) in m_programs)
        {
            if (key.Shader == shader.InstanceId)
            {
                Delete(program);
                m_programs.Remove(key);
            }
        }
    }

    public void Release(ComputeShader shader)
    {
        foreach (var kernel in shader.Kernels)
        {
            if (m_kernels.Remove(kernel, out var program))
            {
                Delete(program);
            }
        }
    }

    public void Dispose()
    {
        foreach (var program in m_programs.Values.Concat(m_kernels.Values))
        {
            Delete(program);
        }

        m_programs.Clear();
        m_kernels.Clear();
    }

    private GLProgram? Link(string what, (ShaderType Type, string Source)[] stages)
    {
        var program = m_gl.CreateProgram();
        var shaders = new List<uint>();
        try
        {
            foreach (var (type, source) in stages)
            {
                var shader = m_gl.CreateShader(type);
                shaders.Add(shader);
                m_gl.ShaderSource(shader, source);
                m_gl.CompileShader(shader);
                m_gl.GetShader(shader, ShaderParameterName.CompileStatus, out var compiled);
                if (compiled == 0)
                {
                    return Fail($"{type} failed to compile: {m_gl.GetShaderInfoLog(shader).Trim()}");
                }

                m_gl.AttachShader(program, shader);
            }

            m_gl.LinkProgram(program);
            m_gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
            if (linked == 0)
            {
                return Fail($"link failed: {m_gl.GetProgramInfoLog(program).Trim()}");
            }

            return Introspect(program);
        }
        finally
        {
            foreach (var shader in shaders)
            {
                m_gl.DeleteShader(shader);
            }
        }

        GLProgram? Fail(string error)
        {
            Log.Error($"Shader {what}: {error}");
            m_gl.DeleteProgram(program);
            return null;
        }
    }

    /// <summary>Finds the program's uniforms and gives each sampler and image a unit of its own, once, at link time.</summary>
    private GLProgram Introspect(uint program)
    {
        m_gl.UseProgram(program);
        m_gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out var count);
        var uniforms = new List<GLUniform>();
        int samplerUnit = 0, imageUnit = 0;
        for (uint i = 0; i < count; i++)
        {
            var name = m_gl.GetActiveUniform(program, i, out var size, out UniformType type);
            var bracket = name.IndexOf('[');
            if (bracket >= 0)
            {
                name = name[..bracket];
            }

            var location = m_gl.GetUniformLocation(program, name);
            if (location < 0)
            {
                continue;
            }

            var unit = -1;
            if (GLEnums.IsSampler(type))
            {
                unit = samplerUnit++;
                m_gl.Uniform1(location, unit);
            }
            else if (GLEnums.IsImage(type))
            {
                unit = imageUnit++;
                m_gl.Uniform1(location, unit);
            }

            uniforms.Add(new GLUniform(ShaderPropertyIds.ToId(name), location, type, size, unit));
        }

        var blocks = new List<(int, uint)>();
        if (m_supportsCompute)
        {
            m_gl.GetProgramInterface(program, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out var blockCount);
            for (uint b = 0; b < blockCount; b++)
            {
                m_gl.GetProgramResourceName(program, ProgramInterface.ShaderStorageBlock, b, 256, out _, out string name);
                m_gl.ShaderStorageBlockBinding(program, b, b);
                blocks.Add((ShaderPropertyIds.ToId(name), b));
            }
        }

        return new GLProgram(program, [.. uniforms], [.. blocks]);
    }

    /// <summary>Null stands for a variant that failed to compile and has nothing to free.</summary>
    private void Delete(GLProgram? program)
    {
        if (program != null)
        {
            m_gl.DeleteProgram(program.Handle);
        }
    }
}
