using Engine.Core;

namespace QK.Utils;

/// <summary>Hierarchy helpers of the mesh jobs.</summary>
public static class MeshUtils
{
    /// <summary>Parent steps from the node to its hierarchy's root: 0 for a root, −1 for no node.</summary>
    public static int GetBoneDepth(Transform? node)
    {
        var depth = -1;
        for (var current = node; current != null; current = current.Parent)
        {
            depth++;
        }

        return depth;
    }
}
