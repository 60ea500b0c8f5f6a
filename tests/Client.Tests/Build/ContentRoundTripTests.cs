/*
 * Builds one content folder holding a texture with sprites, shaders, a material, a mesh, a prefab,
 * a typed asset and a scene, then loads each from the app package and compares it with its source
 * text. WriteContent lays out two packages, where main refers to assets in shared, and Open finds
 * a built bundle by package name. The single test keeps both bundles open together, since many
 * checks ask for the very same object on both sides of a reference. Unloading comes last, followed
 * by a check that the shader is gone.
 */
using System.Text;
using Client.Tests.Resource;
using ContentBuild;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace Client.Tests.Build;

/// <summary>Every asset kind written by the content build loads back from the app package equal to its source.</summary>
public class ContentRoundTripTests
{
    /// <summary>
    /// The queue of 2100 differs from the 2450 in Stone.mat, so the test can tell the shader's own
    /// value from the material's override.
    /// </summary>
    private const string ShaderText = """
        shader Test/RoundTrip
        queue 2100
        keywords _GLOW
        property _Color color 1 1 1 1
        property _Strength float 0.5
        property _MainTex texture white
        pass Main
        lightmode Forward
        glsl
        void main() {}
        endglsl
        """;

    // 3x2 pixels, rows top first as image files store them.
    private static readonly byte[] s_pixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120,
    ];

    private static void Write(TempFolder folder, string relative, string text)
    {
        var path = folder.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The path a source is given decides how others refer to it: Main has an empty path, so its
    /// files sit directly under Assets/GameResource, while those from Shared keep the Shared
    /// prefix. Changing a path means changing the asset references in the JSON below too. The
    /// caller disposes the folder.
    /// </summary>
    private static TempFolder WriteContent()
    {
        var folder = new TempFolder();
        Write(folder, "content/packages.json", """
            { "packages": [
              { "name": "shared", "type": "Install", "sources": [ { "folder": "Shared", "path": "Shared" } ] },
              { "name": "main", "type": "Install", "dependencies": [ "shared" ],
                "sources": [ { "folder": "Main", "path": "" }, { "folder": "Scenes", "path": "Scenes" } ] } ] }
            """);
        // Right leaves out pivot and pixelsPerUnit so that the default pivot is covered as well.
        Write(folder, "content/Shared/Atlas.png.import.json", """
            { "filter": "Point", "wrap": "Clamp", "mips": true,
              "sprites": [ { "name": "Left", "rect": [0, 0, 1, 2], "pivot": [0, 1], "pixelsPerUnit": 32 }, { "name": "Right", "rect": [1, 0, 2, 2] } ] }
            """);
        File.WriteAllBytes(folder.File("content/Shared/Atlas.png"), ImageCodec.EncodePng(3, 2, s_pixels));
        Write(folder, "content/Shared/RoundTrip.shader", ShaderText);
        Write(folder, "content/Shared/RoundTrip.compute", "compute Test/RoundTripCompute\nkernel Fill\nglsl\nvoid main() {}\nendglsl\n");
        // The colour has three numbers; the missing alpha must load as 1.
        Write(folder, "content/Main/Stone.mat", """
            { "shader": { "asset": "Assets/GameResource/Shared/RoundTrip.shader" }, "renderQueue": 2450, "keywords": [ "_GLOW" ],
              "floats": { "_Strength": 0.75 }, "colors": { "_Color": [0.25, 0.5, 1] }, "vectors": { "_MainTex_ST": [2, 2, 0, 0] },
              "textures": { "_MainTex": { "asset": "Assets/GameResource/Shared/Atlas.png" } } }
            """);
        Write(folder, "content/Main/Quad.mesh", """
            { "vertices": [ [0, 0, 0], [1, 0, 0], [1, 1, 0], [0, 1, 0] ], "normals": [ [0, 0, -1], [0, 0, -1], [0, 0, -1], [0, 0, -1] ],
              "colors": [ [1, 0, 0, 1], [0, 1, 0, 1], [0, 0, 1, 1], [1, 1, 1, 0.5] ], "uv0": [ [0, 0], [1, 0], [1, 1], [0, 1] ],
              "submeshes": [ { "indices": [ 0, 1, 2, 0, 2, 3 ] }, { "topology": "Lines", "indices": [ 0, 2 ] } ] }
            """);
        Write(folder, "content/Main/Quad.prefab", """
            { "id": 1, "name": "Quad", "layer": 3, "transform": { "position": [0, 1, 0] },
              "components": [ { "type": "MeshFilter", "fields": { "SharedMesh": { "asset": "Assets/GameResource/Quad.mesh" } } },
                              { "type": "MeshRenderer", "fields": { "SharedMaterials": [ { "asset": "Assets/GameResource/Stone.mat" } ], "ReceiveShadows": false } } ],
              "children": [ { "id": 2, "name": "Light", "components": [ { "type": "Light", "fields": { "Intensity": 2.5, "Color": [1, 0.5, 0] } } ] } ] }
            """);
        // The type is looked up by its full name, so renaming or moving RoundTripPack means
        // changing this text. "sub" picks one sprite out of the atlas by name.
        Write(folder, "content/Main/Pack.asset", """
            { "type": "Client.Tests.Build.RoundTripPack", "fields": {
                "material": { "asset": "Assets/GameResource/Stone.mat" }, "mesh": { "asset": "Assets/GameResource/Quad.mesh" },
                "icon": { "asset": "Assets/GameResource/Shared/Atlas.png", "sub": "Right" }, "prefab": { "asset": "Assets/GameResource/Quad.prefab" },
                "shaders": [ { "asset": "Assets/GameResource/Shared/RoundTrip.shader" } ] } }
            """);
        Write(folder, "content/Scenes/Arena.orrel", """
            { "roots": [ { "name": "Sun", "components": [ { "type": "Light", "fields": { "Type": "Directional", "Intensity": 0.8 } } ] },
                         { "name": "Eye", "transform": { "position": [0, 2, -5] }, "components": [ { "type": "Camera", "fields": { "FieldOfView": 45 } } ] } ] }
            """);
        return folder;
    }

    /// <summary>
    /// Reads from inside the zip. The caller must unload the bundle.
    /// </summary>
    private static AssetBundle Open(TempFolder folder, string package)
    {
        var key = AppPackageLayout.KeyOf(package);
        return AssetBundle.LoadFromFile($"{folder.File("out/app.zip")}!/assets/GameResource/{key[..2]}/{key}.ab")!;
    }

    [Fact]
    public void EveryAssetKindRoundTripsThroughTheBuildAndTheAppPackage()
    {
        using var host = new HeadlessHost();
        using var folder = WriteContent();
        var output = new StringWriter();
        Assert.True(ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output) == 0, output.ToString());
        var shared = Open(folder, "shared");
        var main = Open(folder, "main");
        try
        {
            var atlas = shared.LoadAsset<Texture2D>("Assets/GameResource/Shared/Atlas.png")!;
            // A 3x2 image halves to 1x1, which makes 2 mip levels.
            Assert.Equal((3, 2, FilterMode.Point, WrapMode.Clamp, 2), (atlas.Width, atlas.Height, atlas.Filter, atlas.Wrap, atlas.MipCount));
            Assert.Equal(new Color(255, 0, 0, 255) / 255f, atlas.GetPixel(0, 1));
            // The engine keeps the bottom row first, while the PNG starts at the top. A row is 3
            // pixels of 4 bytes, so the halves swap at byte 12, and the red top-left pixel is
            // found at (0, 1).
            Assert.Equal([.. s_pixels[12..], .. s_pixels[..12]], atlas.PixelData.ToArray());
            var sprites = shared.LoadAssetWithSubAssets("assets/gameresource/shared/atlas.png", typeof(Sprite)).Cast<Sprite>().ToArray();
            Assert.Equal(["Left", "Right"], sprites.Select(s => s.Name));
            Assert.Equal((new Rect(0, 0, 1, 2), new Vector2(0, 1), 32f), (sprites[0].Rect, sprites[0].Pivot, sprites[0].PixelsPerUnit));
            Assert.Equal((new Rect(1, 0, 2, 2), new Vector2(0.5f, 0.5f)), (sprites[1].Rect, sprites[1].Pivot));
            Assert.Same(atlas, sprites[1].Texture);
            // Asking for a Sprite at the texture's path returns the first one listed, and the same
            // object as before.
            Assert.Same(sprites[0], shared.LoadAsset<Sprite>("assets/gameresource/shared/atlas.png"));

            var shader = shared.LoadAsset<Shader>("assets/gameresource/shared/roundtrip.shader")!;
            Assert.Equal(("Test/RoundTrip", 2100, 1), (shader.Name, shader.RenderQueue, shader.PassCount));
            // Loading the shader also makes it findable by the name in its text, not by its file
            // name.
            Assert.Same(shader, Shader.Find("Test/RoundTrip"));
            var compute = shared.LoadAsset<ComputeShader>("assets/gameresource/shared/roundtrip.compute")!;
            Assert.Equal(("Test/RoundTripCompute", 0), (compute.Name, compute.FindKernel("Fill")));
            Assert.Same(compute, ComputeShader.Find("Test/RoundTripCompute"));

            var stone = main.LoadAsset<Material>("assets/gameresource/stone.mat")!;
            // The reference crosses from main into shared and must reach the object already loaded
            // there, not a second copy.
            Assert.Same(shader, stone.Shader);
            Assert.Equal(("Stone", 2450, true), (stone.Name, stone.RenderQueue, stone.IsKeywordEnabled("_GLOW")));
            Assert.Equal(0.75f, stone.GetFloat("_Strength"));
            Assert.Equal(new Color(0.25f, 0.5f, 1, 1), stone.GetColor("_Color"));
            Assert.Equal(new Vector4(2, 2, 0, 0), stone.GetVector("_MainTex_ST"));
            Assert.Same(atlas, stone.GetTexture("_MainTex"));

            var quad = main.LoadAsset<Mesh>("assets/gameresource/quad.mesh")!;
            Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], quad.Vertices);
            Assert.All(quad.Normals!, n => Assert.Equal(new Vector3(0, 0, -1), n));
            Assert.Equal(new Color(1, 1, 1, 0.5f), quad.Colors![3]);
            // UVs come back as Vector4 whatever their size: the two numbers [1, 1] of vertex 2 are
            // padded with zeros, and the dimension of 2 tells how many count.
            Assert.Equal((2, new Vector4(1, 1, 0, 0)), (quad.GetUVDimension(0), quad.GetUVs(0)![2]));
            Assert.Equal(2, quad.SubMeshCount);
            Assert.Equal([0, 1, 2, 0, 2, 3], quad.GetIndices(0));
            Assert.Equal([0, 2], quad.GetIndices(1));
            Assert.Equal(MeshTopology.Lines, quad.GetSubMesh(1).Topology);

            var prefab = main.LoadAsset<SceneObject>("assets/gameresource/quad.prefab")!;
            Assert.Equal(("Quad", 3, new Vector3(0, 1, 0)), (prefab.Name, prefab.Layer, prefab.Transform.LocalPosition));
            Assert.Same(quad, prefab.GetComponent<MeshFilter>()!.SharedMesh);
            var renderer = prefab.GetComponent<MeshRenderer>()!;
            // ReceiveShadows is false in the prefab so that a field lost in the build can't pass
            // unnoticed.
            Assert.Equal((stone, false), (renderer.SharedMaterial, renderer.ReceiveShadows));
            var light = prefab.Transform.GetChild(0).SceneObject.GetComponent<Light>()!;
            Assert.Equal((2.5f, new Color(1, 0.5f, 0, 1)), (light.Intensity, light.Color));
            // An instance shares the material itself but gets its own array, so replacing an entry
            // on the instance leaves the prefab alone.
            var instance = Instantiation.Instantiate(prefab)!;
            Assert.Same(stone, instance.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.NotSame(renderer.SharedMaterials, instance.GetComponent<MeshRenderer>()!.SharedMaterials);

            var pack = main.LoadAsset<RoundTripPack>("assets/gameresource/pack.asset")!;
            // Fields of a custom asset must resolve to the objects loaded above, including the
            // second sprite picked by "sub".
            Assert.Equal((stone, quad, sprites[1], prefab), (pack.material, pack.mesh, pack.icon, pack.prefab));
            Assert.Equal([shader], pack.shaders);

            // The scene comes from the main bundle, which holds it beside ordinary assets, so that
            // bundle must still be open here.
            Assert.True(SceneManager.LoadScene("Arena", LoadSceneMode.Single));
            Assert.Equal(0.8f, SceneObject.Find("Sun")!.GetComponent<Light>()!.Intensity);
            var eye = SceneObject.Find("Eye")!;
            Assert.Equal((45f, new Vector3(0, 2, -5)), (eye.GetComponent<Camera>()!.FieldOfView, eye.Transform.LocalPosition));
        }
        finally
        {
            // The dependent package goes first, then the one it refers to.
            main.Unload(true);
            shared.Unload(true);
        }

        // Unloading shared must also take the shader out of the lookup by name.
        Assert.Null(Shader.Find("Test/RoundTrip"));
    }
}
