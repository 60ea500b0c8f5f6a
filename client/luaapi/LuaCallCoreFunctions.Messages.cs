using Base;
using Engine.Core;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>Sends one message that Lua encoded through the live game root's channel; false, logged, without one.</summary>
    public static bool SendMsg(byte[] buffer)
    {
        if (GameClient.Instance is not { IsAlive: true, _pbChannel: { } channel })
        {
            Debugger.LogError("LUA: SendMsg: there is no game root with a message channel; a message of " + (buffer?.Length ?? 0) + " bytes is dropped");
            return false;
        }

        return channel.SendBuffer(buffer ?? []);
    }

    /// <summary>
    /// Replaces the key of the live game root's channel with the bytes of a Lua array. An element that is no
    /// byte is a Lua error; an empty key is refused by the channel, which keeps its key.
    /// </summary>
    public static void SetRc4Key(double[] key)
    {
        var bytes = new byte[key?.Length ?? 0];
        for (var i = 0; i < bytes.Length; i++)
        {
            var element = key![i];
            if (element is < 0 or > 255 || element != Math.Floor(element))
            {
                throw new ArgumentException("key element " + (i + 1) + " is " + element + ", not a byte (0-255)");
            }

            bytes[i] = (byte)element;
        }

        if (GameClient.Instance is not { IsAlive: true, _pbChannel: { } channel })
        {
            Debugger.LogError("LUA: SetRc4Key: there is no game root with a message channel");
            return;
        }

        channel._rc4Key = bytes;
    }

    public static SceneObject? Instantiate(uint handle) => ResourceRunner.Instance?.InstantiateFromCache(handle);

    public static uint GetPrefabHandle(SceneObject? instance) =>
        instance is { IsAlive: true } && instance.GetComponent<PrefabReference>() is { } reference ? reference.prefabHandle : 0;

    public static void IncPrefabReference(SceneObject? instance) => IncPrefabReference(GetPrefabHandle(instance));

    public static void IncPrefabReference(uint handle) => ResourceRunner.Instance?.IncreasePrefabReference(handle);

    public static void DecPrefabReference(uint handle) => ResourceRunner.Instance?.DecreasePrefabReference(handle);
}
