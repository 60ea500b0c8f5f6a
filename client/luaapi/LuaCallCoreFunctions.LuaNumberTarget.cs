using Engine.Tween;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>What the number targets share: the handle Lua chose and the kill that tells Lua and returns the target to its pool.</summary>
    public abstract class LuaNumberTarget
    {
        private protected LuaNumberTarget(TweenState shared)
        {
            Here = shared;
            Killed = OnKill;
        }

#pragma warning disable IDE1006 // the name the game's interface gives it
        public int handle;
#pragma warning restore IDE1006

        internal Tween? Tween { get; set; }

        internal Action Killed { get; }

        private protected TweenState Here { get; }

        /// <summary>The kill action: tells Lua (when a kill callback is set), then goes back to the pool.</summary>
        public void OnKill()
        {
            if (Tween != null)
            {
                Here.Running.Remove(Tween);
                Tween = null;
            }

            Here.KillCallback?.Invoke(handle);
            Release();
        }

        private protected abstract void Release();
    }

    /// <summary>A number target of one value type: its start value, read once, and a setter that calls Lua.</summary>
    public abstract class LuaNumberTarget<T> : LuaNumberTarget
    {
        private protected LuaNumberTarget(TweenState shared)
            : base(shared)
        {
            Getter = Get;
            Setter = Set;
        }

#pragma warning disable IDE1006 // the name the game's interface gives it
        public T value = default!;
#pragma warning restore IDE1006

        internal Func<T> Getter { get; }

        internal Action<T> Setter { get; }

        public T Get() => value;

        public abstract void Set(T v);

        /// <summary>Takes the handle and start value of the next tween.</summary>
        internal LuaNumberTarget<T> Begin(int newHandle, T start)
        {
            handle = newHandle;
            value = start;
            return this;
        }
    }
}
