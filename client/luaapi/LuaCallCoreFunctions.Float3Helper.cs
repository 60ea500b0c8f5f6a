using Engine.Math;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a number tween whose steps reach Lua's float3 callback.</summary>
    public sealed class Float3Helper : LuaNumberTarget<Vector3>
    {
        internal Float3Helper(TweenState shared)
            : base(shared)
        {
        }

        public override void Set(Vector3 v) => Here.Float3Callback?.Invoke(handle, v.X, v.Y, v.Z);

        private protected override void Release() => Here.Float3Pool.Release(this);
    }
}
