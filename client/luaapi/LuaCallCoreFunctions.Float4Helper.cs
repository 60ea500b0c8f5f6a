using Engine.Math;
namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a number tween: its start value, read once, and a setter that calls Lua.</summary>
    public sealed class Float4Helper : LuaNumberTarget
    {
#pragma warning disable IDE1006 // the name the game's interface gives it
        public Vector4 value;
#pragma warning restore IDE1006

        internal Float4Helper(TweenState shared)
            : base(shared)
        {
            Getter = Get;
            Setter = Set;
        }

        internal Func<Vector4> Getter { get; }

        internal Action<Vector4> Setter { get; }

        public Vector4 Get() => value;

        public void Set(Vector4 v) => Here.Float4Callback?.Invoke(handle, v.X, v.Y, v.Z, v.W);

        private protected override void Release() => Here.Float4Pool.Release(this);
    }
}
