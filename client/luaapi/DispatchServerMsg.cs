namespace QK.Lua;

/// <summary>Hands one received server message to Lua: only the first len bytes of the reused buffer are the message.</summary>
public delegate void DispatchServerMsg(byte[] buffer, int len);
