using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>One material slot of one visible renderer (index <see cref="Visible"/> in the culling results), ready to sort and draw.</summary>
internal readonly record struct DrawItem(Renderer Renderer, Material Material, Mesh Mesh, int Pass, int SubMesh, int Queue, float Distance, int Order, int Visible);
