using Engine.Graphics;
using Engine.Math;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a sprite colour tween.</summary>
    public sealed class SpriteRendererHelper
    {
        private readonly TweenState m_shared;

        internal SpriteRendererHelper(TweenState shared)
        {
            m_shared = shared;
            Getter = Get;
            Setter = Set;
            Killed = OnKill;
        }

#pragma warning disable IDE1006 // the name the game's interface gives it
        public SpriteRenderer? target;
#pragma warning restore IDE1006

        internal Func<Color> Getter { get; }

        internal Action<Color> Setter { get; }

        internal Action Killed { get; }

        public Color Get() => Target.Color;

        public void Set(Color v) => Target.Color = v;

        public void OnKill()
        {
            target = null;
            m_shared.SpriteRendererPool.Release(this);
        }

        private SpriteRenderer Target => target ?? throw new InvalidOperationException("the tween's sprite renderer is gone");
    }
}
