using Engine.Assets;
using Engine.Core;
using Engine.Lua;
using Engine.Math;

namespace QK.Lua;

/// <summary>
/// The engine objects that Lua objects of scripted components hold ("iBehaviour", "iGameObject", "iTransform",
/// injections): names and liveness, activation, components by type name, the hierarchy and the local pose; and
/// whether a key (by its scan code) is held, which the demo game's keys read.
/// </summary>
public static class EngineLuaExports
{
    /// <summary>What every registered component type lists beside its own members, since Lua sees an object through its nearest registered type only.</summary>
    public static readonly string[] ComponentMembers =
        [nameof(EngineObject.IsAlive), nameof(Component.SceneObject), nameof(Component.Transform), nameof(Component.Name), nameof(ToString)];

    public static void Register(LuaEnv env)
    {
        env.RegisterType(typeof(EngineObject), null, LuaMembers.Only(nameof(EngineObject.IsAlive), nameof(EngineObject.InstanceId)));
        env.RegisterType(typeof(SceneObject), null, LuaMembers.Only(
            nameof(EngineObject.IsAlive), nameof(SceneObject.Name), nameof(SceneObject.Tag), nameof(SceneObject.Layer), nameof(SceneObject.ActiveSelf),
            nameof(SceneObject.ActiveInHierarchy), nameof(SceneObject.SetActive), nameof(SceneObject.Transform), nameof(ToString)));
        env.RegisterType(typeof(Component), null, LuaMembers.Only(ComponentMembers));
        env.RegisterType(typeof(Behaviour), null, LuaMembers.Only([nameof(Behaviour.Enabled), .. ComponentMembers]));
        env.RegisterType(typeof(Transform), null, LuaMembers.Only(
            nameof(EngineObject.IsAlive), nameof(Transform.Parent), nameof(Transform.SetParent), nameof(Transform.ChildCount), nameof(Transform.GetChild), nameof(Transform.Find),
            nameof(Transform.LocalPosition), nameof(Transform.LocalEulerAngles), nameof(Transform.LocalScale), nameof(Transform.Position),
            nameof(Transform.SceneObject), nameof(Transform.Name), nameof(ToString)));
        env.RegisterType(typeof(Vector3), nameof(Vector3), LuaMembers.Only(LuaMembers.Constructor, nameof(Vector3.X), nameof(Vector3.Y), nameof(Vector3.Z), nameof(ToString)));
        env.RegisterType(typeof(Color), nameof(Color), LuaMembers.Only(LuaMembers.Constructor, nameof(Color.R), nameof(Color.G), nameof(Color.B), nameof(Color.A), nameof(ToString)));
        env.RegisterType(typeof(Engine.Graphics.Renderer), null, LuaMembers.Only([nameof(Engine.Graphics.Renderer.Material), nameof(Behaviour.Enabled), .. ComponentMembers]));
        env.RegisterType(typeof(Engine.Graphics.Material), null, LuaMembers.Only(nameof(Engine.Graphics.Material.SetTexture), nameof(ToString)));
        env.RegisterType(typeof(Engine.Graphics.Texture2D), null, LuaMembers.Only(nameof(Engine.Graphics.Texture2D.Width), nameof(Engine.Graphics.Texture2D.Height), nameof(Engine.Graphics.Texture2D.Name), nameof(ToString)));
        env.RegisterType(typeof(TextAsset), null, LuaMembers.Only(nameof(TextAsset.Text), nameof(TextAsset.Bytes), nameof(ToString)));
        LuaExports.Export(env, typeof(Engine.Input.InputEvents), LuaMembers.Only(nameof(Engine.Input.InputEvents.IsKeyDown)));
        env.RegisterServices(typeof(EngineLuaServices));
    }
}
