using Engine.Core;
using Engine.Math;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The pooled target of a transform tween: local scale, local position or world position of its transform.</summary>
    public sealed class TransformHelper
    {
        private readonly TweenState m_shared;

        internal TransformHelper(TweenState shared)
        {
            m_shared = shared;
            LocalScaleGetter = GetLocalScale;
            LocalScaleSetter = SetLocalScale;
            LocalPositionGetter = GetLocalPosition;
            LocalPositionSetter = SetLocalPosition;
            PositionGetter = GetPosition;
            PositionSetter = SetPosition;
            Killed = OnKill;
        }

#pragma warning disable IDE1006 // the name the game's interface gives it
        public Transform? target;
#pragma warning restore IDE1006

        internal Func<Vector3> LocalScaleGetter { get; }

        internal Action<Vector3> LocalScaleSetter { get; }

        internal Func<Vector3> LocalPositionGetter { get; }

        internal Action<Vector3> LocalPositionSetter { get; }

        internal Func<Vector3> PositionGetter { get; }

        internal Action<Vector3> PositionSetter { get; }

        internal Action Killed { get; }

        public Vector3 GetLocalScale() => Target.LocalScale;

        public void SetLocalScale(Vector3 v) => Target.LocalScale = v;

        public Vector3 GetLocalPosition() => Target.LocalPosition;

        public void SetLocalPosition(Vector3 v) => Target.LocalPosition = v;

        public Vector3 GetPosition() => Target.Position;

        public void SetPosition(Vector3 v) => Target.Position = v;

        public void OnKill()
        {
            target = null;
            m_shared.TransformPool.Release(this);
        }

        private Transform Target => target ?? throw new InvalidOperationException("the tween's transform is gone");
    }
}
