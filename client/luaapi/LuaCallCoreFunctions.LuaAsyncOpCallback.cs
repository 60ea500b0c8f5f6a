using Base;
using Engine.Core;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>
    /// The carrier of one asynchronous request: leaves the pool when the request starts and goes back when its
    /// answer has been handled. A result that arrives after the Lua state it was asked in has gone is dropped,
    /// an instance destroyed, so a new game never hears an id it did not choose.
    /// </summary>
    public sealed class LuaAsyncOpCallback
    {
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
        public int id;
#pragma warning restore IDE1006
        internal int generation;

        public LuaAsyncOpCallback()
        {
            onResourceLoaded = OnResourceLoaded;
            onGameObjectLoaded = OnGameObjectLoaded;
            onOptionalDownloaded = OnOptionalDownloaded;
        }

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
        public Action<object?> onResourceLoaded { get; }

        public Action<object?> onGameObjectLoaded { get; }

        public Action onOptionalDownloaded { get; }
#pragma warning restore IDE1006

        private bool IsStale => generation != Here.Generation;

        private void OnResourceLoaded(object? obj)
        {
            try
            {
                if (!DropStale(obj))
                {
                    DeliverLoaded(id, obj);
                }
            }
            finally
            {
                Here.AsyncCallbackPool.Release(this);
            }
        }

        private void OnGameObjectLoaded(object? obj)
        {
            try
            {
                if (DropStale(obj))
                {
                    return;
                }

                if (CoreCallLuaFunctions.LoadResourceFinished != null)
                {
                    DeliverLoaded(id, obj);
                }
                else if (obj is SceneObject instance)
                {
                    SafeDestroy(instance);
                }
            }
            finally
            {
                Here.AsyncCallbackPool.Release(this);
            }
        }

        private void OnOptionalDownloaded()
        {
            try
            {
                if (!DropStale(null))
                {
                    CoreCallLuaFunctions.DownloadFileFinished?.Invoke(id);
                }
            }
            finally
            {
                Here.AsyncCallbackPool.Release(this);
            }
        }

        private bool DropStale(object? result)
        {
            if (!IsStale)
            {
                return false;
            }

            Debugger.LogWarning("LuaCallCoreFunctions: the result of request " + id + " arrived after its Lua state was closed; it is dropped");
            if (result is SceneObject instance)
            {
                SafeDestroy(instance);
            }

            return true;
        }
    }
}
