using Engine.Math;
namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a number tween: its start value, read once, and a setter that calls Lua.</summary>
    public sealed class Float2Helper : LuaNumberTarget
    {
#pragma warning disable IDE1006 // the name the game's interface gives it
        public Vector2 value;
#pragma warning restore IDE1006

        internal Float2Helper(TweenState shared)
            : base(shared)
        {
            Getter = Get;
            Setter = Set;
        }

        internal Func<Vector2> Getter { get; }

        internal Action<Vector2> Setter { get; }

        public Vector2 Get() => value;

        public void Set(Vector2 v) => Here.Float2Callback?.Invoke(handle, v.X, v.Y);

        private protected override void Release() => Here.Float2Pool.Release(this);
    }
}
