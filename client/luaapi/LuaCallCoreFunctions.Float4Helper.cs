using Engine.Math;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a number tween whose steps reach Lua's float4 callback.</summary>
    public sealed class Float4Helper : LuaNumberTarget<Vector4>
    {
        internal Float4Helper(TweenState shared)
            : base(shared)
        {
        }

        public override void Set(Vector4 v) => Here.Float4Callback?.Invoke(handle, v.X, v.Y, v.Z, v.W);

        private protected override void Release() => Here.Float4Pool.Release(this);
    }
}
