using System.Text.Json;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Prefabs: a JSON object tree (see <see cref="ObjectTreeReader"/>) made into an inactive template object that
/// outlives scene changes; <see cref="Instantiation.Instantiate"/> makes live copies of it.
/// </summary>
internal sealed class PrefabDecoder : AssetDecoder
{
    public const string Type = "Prefab";

    public override string TypeName => Type;

    public override Type AssetType => typeof(SceneObject);

    public override object? Prepare(AssetDecodeContext context, byte[] payload) => StoredJson.Parse(context, payload);

    public override object? Complete(AssetDecodeContext context, object prepared)
    {
        using var document = (JsonDocument)prepared;
        var root = new ObjectTreeReader(context).ReadTree(document.RootElement, holdInactive: true, out var storedActive);
        if (root == null)
        {
            return null;
        }

        SceneObject.DontDestroyOnLoad(root);
        PrefabTemplates.Remember(root, storedActive);
        return root;
    }
}
