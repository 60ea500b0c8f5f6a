using Base;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace App;

/// <summary>
/// A small lit scene (a turning cube on a plane under the sky) that shows while the content brings no camera of its
/// own; the whole scene hides as soon as another camera is enabled, so it never shows up in the game's world. The cube
/// is an instance of the content's prefab "Demo/Cube.prefab", asked for once the catalogue holds it.
/// </summary>
public sealed class DemoScene : Behaviour
{
    public const string CubePrefab = "Demo/Cube.prefab";

    private readonly List<SceneObject> m_parts = [];
    private bool m_cubeRequested;
    private Camera? m_camera;
    private Transform? m_cube;

    public static void Install()
    {
        var root = new SceneObject("Demo scene");
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<DemoScene>();
    }

    protected override void Awake()
    {
        var cameraObject = Child("Demo camera");
        cameraObject.Transform.Position = new Vector3(0f, 3f, -6f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        m_camera = cameraObject.AddComponent<Camera>();
        m_camera.Depth = -100;

        var sun = Child("Demo sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -150f, 0f);
        var light = sun.AddComponent<Light>();
        light.Shadows = LightShadows.Soft;

        AddMesh("Demo ground", Primitives.Plane(10f), Vector3.Zero, new Color(0.55f, 0.6f, 0.5f, 1f));
    }

    protected override void Update()
    {
        if (!m_cubeRequested && ResourceManager.Instance.GetResourceData(CubePrefab) != null)
        {
            m_cubeRequested = true;
            ResourceLoader.LoadAsync(CubePrefab, typeof(SceneObject), OnCube);
        }

        if (m_cube != null)
        {
            m_cube.Rotation = Quaternion.Euler(0f, 30f * Time.DeltaTime, 0f) * m_cube.Rotation;
        }
    }

    protected override void LateUpdate()
    {
        if (m_camera == null)
        {
            return;
        }

        var others = false;
        foreach (var camera in Camera.AllCameras)
        {
            others |= camera != m_camera;
        }

        foreach (var part in m_parts)
        {
            part.SetActive(!others);
        }
    }

    private void OnCube(object? instance)
    {
        if (instance is not SceneObject cube || !IsAlive)
        {
            return;
        }

        cube.Transform.SetParent(Transform, keepWorldPose: false);
        m_parts.Add(cube);
        m_cube = cube.Transform;
    }

    private SceneObject Child(string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        m_parts.Add(child);
        return child;
    }

    private void AddMesh(string name, Mesh mesh, Vector3 position, Color color)
    {
        var obj = Child(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(BuiltinShaders.Lit) { Name = name };
        material.SetColor("_BaseColor", color);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
