using Base;
using Engine.Core;
using Engine.Graphics;

/// <summary>
/// The Lua-scripted component that characters carry: animator events, plus trigger and
/// character-controller contacts handed to its Lua object, and the mip requests of the streamed textures of its
/// renderers. Contacts are not guarded: a Lua error reaches whoever raised the event.
/// </summary>
public class LuaActorBehaviour : LuaAnimatorBehaviour
{
#pragma warning disable IDE1006
    protected static readonly List<MeshRenderer> sharedMeshRenderers = new(16);
    protected List<Texture2D>? mStreamingTextures;
#pragma warning restore IDE1006

    protected readonly LuaEventFunction luaOnTriggerEnter;
    protected readonly LuaEventFunction luaOnTriggerStay;
    protected readonly LuaEventFunction luaOnTriggerExit;
    protected readonly LuaEventFunction luaOnControllerColliderHit;

    public LuaActorBehaviour()
    {
        luaOnTriggerEnter = EventFunction("OnTriggerEnter");
        luaOnTriggerStay = EventFunction("OnTriggerStay");
        luaOnTriggerExit = EventFunction("OnTriggerExit");
        luaOnControllerColliderHit = EventFunction("OnControllerColliderHit");
    }

    public void OnTriggerEnter(object? collider) => luaOnTriggerEnter.Call(collider);

    public void OnTriggerStay(object? collider) => luaOnTriggerStay.Call(collider);

    public void OnTriggerExit(object? collider) => luaOnTriggerExit.Call(collider);

    public void OnControllerColliderHit(object? hit) => luaOnControllerColliderHit.Call(hit);

    /// <summary>Records the streamed textures of the renderers under this object, asking for nothing.</summary>
    public void CreateTextureStreamingArray()
    {
        (mStreamingTextures ??= []).Clear();
        foreach (var renderer in Collect(SceneObject))
        {
            mStreamingTextures.AddRange(StreamedTextures(renderer));
        }
    }

    public void ReleaseTextureStreamingArray() => mStreamingTextures?.Clear();

    /// <summary>Records the streamed textures under <paramref name="obj"/> and, for a level of 0 or more, asks for that level of each.</summary>
    public void AppendStreamingTextures(SceneObject? obj, int level)
    {
        var manager = level >= 0 ? StreamingManager.Instance : null;
        mStreamingTextures ??= [];
        foreach (var renderer in Collect(obj))
        {
            foreach (var texture in StreamedTextures(renderer))
            {
                mStreamingTextures.Add(texture);
                manager?.ChangeTextureStreamingLevel(texture, -1, level);
            }
        }
    }

    /// <summary>Forgets the streamed textures under <paramref name="obj"/> and, for a level of 0 or more, gives back the request at that level of each.</summary>
    public void RemoveStreamingTextures(SceneObject? obj, int level)
    {
        var manager = level >= 0 ? StreamingManager.Instance : null;
        foreach (var renderer in Collect(obj))
        {
            foreach (var texture in StreamedTextures(renderer))
            {
                if (mStreamingTextures?.Remove(texture) == true)
                {
                    manager?.ChangeTextureStreamingLevel(texture, level, -1);
                }
            }
        }
    }

    /// <summary>Moves one request of every recorded texture, duplicates included, from one level to another.</summary>
    public void ChangeStreamingLevel(int oldLevel, int newLevel)
    {
        var manager = StreamingManager.Instance;
        if (mStreamingTextures == null || manager == null)
        {
            return;
        }

        foreach (var texture in mStreamingTextures)
        {
            manager.ChangeTextureStreamingLevel(texture, oldLevel, newLevel);
        }
    }

    private static List<MeshRenderer> Collect(SceneObject? obj)
    {
        sharedMeshRenderers.Clear();
        if (obj != null)
        {
            sharedMeshRenderers.AddRange(obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }

        return sharedMeshRenderers;
    }

    private static IEnumerable<Texture2D> StreamedTextures(Renderer renderer)
    {
        foreach (var material in renderer.SharedMaterials)
        {
            if (material == null)
            {
                continue;
            }

            foreach (var property in material.Shader.Properties)
            {
                if (property.Type == ShaderPropertyType.Texture && material.GetTexture(property.Id) is Texture2D { streamingMips: true } texture)
                {
                    yield return texture;
                }
            }
        }
    }
}
