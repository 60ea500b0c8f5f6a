namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>What the engine-object targets share: the object written and the kill that lets it go and returns the target to its pool.</summary>
    public abstract class LuaObjectTarget<TObject>
        where TObject : class
    {
        private readonly string m_what;

        private protected LuaObjectTarget(TweenState shared, string what)
        {
            Here = shared;
            m_what = what;
            Killed = OnKill;
        }

#pragma warning disable IDE1006 // the name the game's interface gives it
        public TObject? target;
#pragma warning restore IDE1006

        internal Action Killed { get; }

        private protected TweenState Here { get; }

        private protected TObject Target => target ?? throw new InvalidOperationException($"the tween's {m_what} is gone");

        public void OnKill()
        {
            target = null;
            Release();
        }

        private protected abstract void Release();
    }
}
