namespace Engine.Graphics;

/// <summary>One index range of a mesh, drawn with its own material slot.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount, MeshTopology Topology);
