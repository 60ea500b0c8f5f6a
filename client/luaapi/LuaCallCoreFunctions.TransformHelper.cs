/*
 * Gives a tween access to one transform through one of three getter and setter pairs.
 * TweenTransformScale and TweenTransformMove take a pooled helper, set its target, then pass the
 * pair on. The tween's kill runs OnKill, which ends in Release.
 */
using Engine.Core;
using Engine.Math;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a transform tween: local scale, local position or world position of its transform.</summary>
    public sealed class TransformHelper : LuaObjectTarget<Transform>
    {
        internal TransformHelper(TweenState shared)
            : base(shared, "transform")
        {
            // Made once per helper and kept across reuse; each call acts on whatever target holds
            // at that moment.
            LocalScaleGetter = GetLocalScale;
            LocalScaleSetter = SetLocalScale;
            LocalPositionGetter = GetLocalPosition;
            LocalPositionSetter = SetLocalPosition;
            PositionGetter = GetPosition;
            PositionSetter = SetPosition;
        }

        internal Func<Vector3> LocalScaleGetter { get; }

        internal Action<Vector3> LocalScaleSetter { get; }

        internal Func<Vector3> LocalPositionGetter { get; }

        internal Action<Vector3> LocalPositionSetter { get; }

        internal Func<Vector3> PositionGetter { get; }

        internal Action<Vector3> PositionSetter { get; }

        public Vector3 GetLocalScale() => Target.LocalScale;

        public void SetLocalScale(Vector3 v) => Target.LocalScale = v;

        public Vector3 GetLocalPosition() => Target.LocalPosition;

        public void SetLocalPosition(Vector3 v) => Target.LocalPosition = v;

        public Vector3 GetPosition() => Target.Position;

        public void SetPosition(Vector3 v) => Target.Position = v;

        /// <summary>
        /// OnKill has already set target to null, so the pooled helper keeps no transform
        /// referenced.
        /// </summary>
        private protected override void Release() => Here.TransformPool.Release(this);
    }
}
