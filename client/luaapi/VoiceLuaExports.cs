using Engine.Lua;

namespace QK.Lua;

/// <summary>What Lua reaches of voice chat: the context's front and the rooms, all of a room but its sample helper.</summary>
public static class VoiceLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(VoiceChatHelper), LuaMembers.Only(
            nameof(VoiceChatHelper.Init), nameof(VoiceChatHelper.Release), nameof(VoiceChatHelper.Instance), nameof(VoiceChatHelper.GetAuthBuffer)));
        LuaExports.Export(env, typeof(VoiceChatRoom), LuaMembers.AllBut(nameof(VoiceChatRoom.GetTrueValue)));
    }
}
