using Engine.Math;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a number tween whose steps reach Lua's float2 callback.</summary>
    public sealed class Float2Helper : LuaNumberTarget<Vector2>
    {
        internal Float2Helper(TweenState shared)
            : base(shared)
        {
        }

        public override void Set(Vector2 v) => Here.Float2Callback?.Invoke(handle, v.X, v.Y);

        private protected override void Release() => Here.Float2Pool.Release(this);
    }
}
