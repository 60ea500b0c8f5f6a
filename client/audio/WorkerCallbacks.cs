using Engine.Core;

/// <summary>
/// Callbacks that a worker thread calls. A Lua function may run only on the main thread, so a Lua callback gets a
/// copy of each block there, in the order the worker produced them; any other callback is called on the worker.
/// </summary>
internal static class WorkerCallbacks
{
    public static Action<byte[], int>? ForWorker(Action<byte[], int>? callback)
    {
        if (callback?.Target is not Engine.Lua.LuaFunction)
        {
            return callback;
        }

        return (data, size) =>
        {
            var copy = data.AsSpan(0, Math.Clamp(size, 0, data.Length)).ToArray();
            MainThreadQueue.Post(() => callback(copy, copy.Length));
        };
    }

    public static Action<int, int>? ForWorker(Action<int, int>? callback) =>
        callback?.Target is Engine.Lua.LuaFunction ? (a, b) => MainThreadQueue.Post(() => callback(a, b)) : callback;

    public static Action? ForWorker(Action? callback) =>
        callback?.Target is Engine.Lua.LuaFunction ? () => MainThreadQueue.Post(callback) : callback;
}
