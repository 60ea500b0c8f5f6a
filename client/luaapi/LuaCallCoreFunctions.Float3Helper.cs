using Engine.Math;
namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a number tween: its start value, read once, and a setter that calls Lua.</summary>
    public sealed class Float3Helper : LuaNumberTarget
    {
#pragma warning disable IDE1006 // the name the game's interface gives it
        public Vector3 value;
#pragma warning restore IDE1006

        internal Float3Helper(TweenState shared)
            : base(shared)
        {
            Getter = Get;
            Setter = Set;
        }

        internal Func<Vector3> Getter { get; }

        internal Action<Vector3> Setter { get; }

        public Vector3 Get() => value;

        public void Set(Vector3 v) => Here.Float3Callback?.Invoke(handle, v.X, v.Y, v.Z);

        private protected override void Release() => Here.Float3Pool.Release(this);
    }
}
