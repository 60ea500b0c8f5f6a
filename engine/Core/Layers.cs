namespace Engine.Core;

/// <summary>The names of the 32 object layers. Layer 0 is "Default"; unnamed layers have the empty name.</summary>
public static class Layers
{
    public const int Count = 32;
    public const string DefaultName = "Default";

    private static string[] Names => EngineContext.Current.LayerNames;

    /// <summary>The index of the named layer, or −1.</summary>
    public static int NameToLayer(string name)
    {
        var names = Names;
        lock (names)
        {
            return name.Length == 0 ? -1 : Array.IndexOf(names, name);
        }
    }

    public static string LayerToName(int layer)
    {
        var names = Names;
        lock (names)
        {
            return (uint)layer < Count ? names[layer] : string.Empty;
        }
    }

    /// <summary>Names a layer; false (logged) for an index outside 0..31.</summary>
    public static bool SetLayerName(int layer, string name)
    {
        if ((uint)layer >= Count)
        {
            Log.Error($"Layer {layer} is outside 0..31; name \"{name}\" not set");
            return false;
        }

        var names = Names;
        lock (names)
        {
            names[layer] = name;
        }

        return true;
    }

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
