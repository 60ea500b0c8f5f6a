using Silk.NET.OpenGL;

namespace Engine.Graphics.GL;

/// <summary>One active uniform of a linked program, with the property id its value is looked up by.</summary>
internal readonly record struct GLUniform(int PropertyId, int Location, UniformType Type, int Size, int Unit);
