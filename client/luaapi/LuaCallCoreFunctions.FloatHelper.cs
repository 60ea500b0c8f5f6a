namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a number tween whose steps reach Lua's float callback.</summary>
    public sealed class FloatHelper : LuaNumberTarget<float>
    {
        internal FloatHelper(TweenState shared)
            : base(shared)
        {
        }

        public override void Set(float v) => Here.FloatCallback?.Invoke(handle, v);

        private protected override void Release() => Here.FloatPool.Release(this);
    }
}
