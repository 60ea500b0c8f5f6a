namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a number tween: its start value, read once, and a setter that calls Lua.</summary>
    public sealed class FloatHelper : LuaNumberTarget
    {
#pragma warning disable IDE1006 // the name the game's interface gives it
        public float value;
#pragma warning restore IDE1006

        internal FloatHelper(TweenState shared)
            : base(shared)
        {
            Getter = Get;
            Setter = Set;
        }

        internal Func<float> Getter { get; }

        internal Action<float> Setter { get; }

        public float Get() => value;

        public void Set(float v) => Here.FloatCallback?.Invoke(handle, v);

        private protected override void Release() => Here.FloatPool.Release(this);
    }
}
