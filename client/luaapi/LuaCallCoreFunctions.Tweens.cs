using Base;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Tween;

namespace QK.Lua;

/// <summary>
/// The tween services. Tweens of plain numbers drive pooled targets whose setters call the five Lua
/// callbacks registered once, with the handle Lua chose; tweens of transforms and sprite colours drive pooled targets
/// that write the engine object. Every target goes back to its pool when its tween is killed. When the Lua state goes,
/// the callbacks are cleared and the tweens that would call into it are killed.
/// </summary>
public static partial class LuaCallCoreFunctions
{
    public delegate void LuaTweenKillCallback(int handle);

    public delegate void LuaTweenFloatCallback(int handle, float x);

    public delegate void LuaTweenFloat2Callback(int handle, float x, float y);

    public delegate void LuaTweenFloat3Callback(int handle, float x, float y, float z);

    public delegate void LuaTweenFloat4Callback(int handle, float x, float y, float z, float w);

    private static TweenState Tweening => EngineContext.Current.GetOrAdd(static () => new TweenState());

    /// <summary>Stores the five callbacks, replacing the earlier ones; empty values are stored as given.</summary>
    public static void SetTweenCallback(LuaTweenKillCallback? killCb, LuaTweenFloatCallback? floatCb, LuaTweenFloat2Callback? float2Cb, LuaTweenFloat3Callback? float3Cb, LuaTweenFloat4Callback? float4Cb)
    {
        var here = Tweening;
        here.KillCallback = killCb;
        here.FloatCallback = floatCb;
        here.Float2Callback = float2Cb;
        here.Float3Callback = float3Cb;
        here.Float4Callback = float4Cb;
    }

    public static Tween? TweenToFloat(int handle, float startValue, float endValue, float duration)
    {
        var here = Tweening;
        return here.StartNumber(here.FloatCallback, here.FloatPool, handle, startValue, t => Tweens.To(t.Getter, t.Setter, endValue, duration));
    }

    public static Tween? TweenToFloat2(int handle, float sx, float sy, float ex, float ey, float duration)
    {
        var here = Tweening;
        return here.StartNumber(here.Float2Callback, here.Float2Pool, handle, new Vector2(sx, sy), t => Tweens.To(t.Getter, t.Setter, new Vector2(ex, ey), duration));
    }

    public static Tween? TweenToFloat3(int handle, float sx, float sy, float sz, float ex, float ey, float ez, float duration)
    {
        var here = Tweening;
        return here.StartNumber(here.Float3Callback, here.Float3Pool, handle, new Vector3(sx, sy, sz), t => Tweens.To(t.Getter, t.Setter, new Vector3(ex, ey, ez), duration));
    }

    public static Tween? TweenToFloat4(int handle, float sx, float sy, float sz, float sw, float ex, float ey, float ez, float ew, float duration)
    {
        var here = Tweening;
        return here.StartNumber(here.Float4Callback, here.Float4Pool, handle, new Vector4(sx, sy, sz, sw), t => Tweens.To(t.Getter, t.Setter, new Vector4(ex, ey, ez, ew), duration));
    }

    public static Tween TweenTransformScale(Transform target, float x, float y, float z, float duration)
    {
        var helper = Tweening.TransformPool.Get();
        helper.target = target;
        return Tweens.To(helper.LocalScaleGetter, helper.LocalScaleSetter, new Vector3(x, y, z), duration).SetTarget(target).OnKill(helper.Killed);
    }

    public static Tween TweenTransformMove(Transform target, float x, float y, float z, float duration, bool isLocal)
    {
        var helper = Tweening.TransformPool.Get();
        helper.target = target;
        var tween = isLocal
            ? Tweens.To(helper.LocalPositionGetter, helper.LocalPositionSetter, new Vector3(x, y, z), duration)
            : Tweens.To(helper.PositionGetter, helper.PositionSetter, new Vector3(x, y, z), duration);
        return tween.SetTarget(target).OnKill(helper.Killed);
    }

    public static Tween TweenSpriteRendererColor(SpriteRenderer target, float r, float g, float b, float a, float duration)
    {
        var helper = Tweening.SpriteRendererPool.Get();
        helper.target = target;
        return Tweens.To(helper.Getter, helper.Setter, new Color(r, g, b, a), duration).SetTarget(target).OnKill(helper.Killed);
    }

    /// <summary>On a colour tween, moves alpha alone (or all channels again); other tweens are left as they are.</summary>
    public static void SetAlphaOnly(Tween? t, bool alphaOnly)
    {
        if (t is Tweener<Color> colour)
        {
            colour.AlphaOnly = alphaOnly;
        }
    }

    /// <summary>On a tween of 3-vectors, moves only the axes of <paramref name="value"/> (X 2, Y 4, Z 8, W 16; 0 all).</summary>
    public static void SetConstraint(Tween? t, int value)
    {
        if (t is Tweener<Vector3> vector)
        {
            vector.Constraint = (AxisConstraint)value;
        }
    }

    public static Tween SetIntId(Tween t, int id)
    {
        t.intId = id;
        return t;
    }

    /// <summary>
    /// Called as the Lua state goes: the callbacks are cleared first, so the number tweens and the handle tweens
    /// killed next call nothing in the state that is going, nor in the next one.
    /// </summary>
    private static void StopLuaTweens()
    {
        SetTweenCallback(null, null, null, null, null);
        var here = Tweening;
        foreach (var tween in here.Running.ToList())
        {
            tween.Kill();
        }

        TweenManager.Instance.KillAllHandle();
    }

    /// <summary>The tween services' state in one engine.</summary>
    internal sealed class TweenState
    {
        public readonly ObjectPool<FloatHelper> FloatPool;
        public readonly ObjectPool<Float2Helper> Float2Pool;
        public readonly ObjectPool<Float3Helper> Float3Pool;
        public readonly ObjectPool<Float4Helper> Float4Pool;
        public readonly ObjectPool<TransformHelper> TransformPool;
        public readonly ObjectPool<SpriteRendererHelper> SpriteRendererPool;

        /// <summary>The number tweens not yet killed: they call Lua.</summary>
        public readonly HashSet<Tween> Running = [];

        public LuaTweenKillCallback? KillCallback;
        public LuaTweenFloatCallback? FloatCallback;
        public LuaTweenFloat2Callback? Float2Callback;
        public LuaTweenFloat3Callback? Float3Callback;
        public LuaTweenFloat4Callback? Float4Callback;

        public TweenState()
        {
            FloatPool = new ObjectPool<FloatHelper>(() => new FloatHelper(this));
            Float2Pool = new ObjectPool<Float2Helper>(() => new Float2Helper(this));
            Float3Pool = new ObjectPool<Float3Helper>(() => new Float3Helper(this));
            Float4Pool = new ObjectPool<Float4Helper>(() => new Float4Helper(this));
            TransformPool = new ObjectPool<TransformHelper>(() => new TransformHelper(this));
            SpriteRendererPool = new ObjectPool<SpriteRendererHelper>(() => new SpriteRendererHelper(this));
        }

        /// <summary>A number tween of a pooled target, or none while Lua has not set its callback.</summary>
        public Tween? StartNumber<TTarget, T>(Delegate? callback, ObjectPool<TTarget> pool, int handle, T start, Func<LuaNumberTarget<T>, Tween> make)
            where TTarget : LuaNumberTarget<T>
        {
            if (callback == null)
            {
                return null;
            }

            var target = pool.Get().Begin(handle, start);
            var tween = make(target);
            target.Tween = tween;
            Running.Add(tween);
            return tween.OnKill(target.Killed);
        }
    }
}
