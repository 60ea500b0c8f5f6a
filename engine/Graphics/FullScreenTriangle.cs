using Engine.Math;

namespace Engine.Graphics;

/// <summary>Draws a material over the whole of the bound target: one triangle that covers it per pass, the source as "_MainTex".</summary>
internal static class FullScreenTriangle
{
    private static readonly int s_mainTex = ShaderPropertyIds.ToId("_MainTex");

    /// <summary>Pass −1 runs every pass. <paramref name="block"/> is the caller's own, cleared and filled here, so a draw allocates nothing.</summary>
    public static void Draw(IGraphicsDevice device, MaterialPropertyBlock block, Texture? source, Material material, int pass)
    {
        block.Clear();
        if (source != null)
        {
            block.SetTexture(s_mainTex, source);
        }

        var first = pass < 0 ? 0 : pass;
        var last = pass < 0 ? material.PassCount - 1 : pass;
        for (var p = first; p <= last; p++)
        {
            device.DrawProcedural(Matrix4x4.Identity, material, p, MeshTopology.Triangles, 3, 1, block);
        }
    }
}
