/*
 * Lets a colour tween read and write one sprite renderer: TweenSpriteRendererColor takes a pooled
 * helper and sets its target, and the tween's kill clears that target before Release.
 */
using Engine.Graphics;
using Engine.Math;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a sprite colour tween.</summary>
    public sealed class SpriteRendererHelper : LuaObjectTarget<SpriteRenderer>
    {
        internal SpriteRendererHelper(TweenState shared)
            : base(shared, "sprite renderer")
        {
            Getter = Get;
            Setter = Set;
        }

        internal Func<Color> Getter { get; }

        internal Action<Color> Setter { get; }

        /// <summary>
        /// Throws InvalidOperationException when target is null, as it is after OnKill.
        /// </summary>
        public Color Get() => Target.Color;

        public void Set(Color v) => Target.Color = v;

        private protected override void Release() => Here.SpriteRendererPool.Release(this);
    }
}
