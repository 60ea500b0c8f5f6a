using System.Text;
using Engine.Assets;
using QK.Resource;

namespace Client.Tests.Resource;

public class PipelineAssetsPackTests
{
    [Fact]
    public void The_pack_loads_from_a_bundle_by_its_type_name()
    {
        using var folder = new TempFolder();
        var writer = new BundleWriter();
        writer.Add("PipelineAssetsPack.asset", DataAsset.TypeName,
            Encoding.UTF8.GetBytes("""{"type": "QK.Resource.PipelineAssetsPack", "fields": {"pipelines": [null, null], "shaders": []}}"""));
        writer.WriteFile(folder.File("pack.ab"));

        var bundle = AssetBundle.LoadFromFile(folder.File("pack.ab"))!;
        try
        {
            var pack = bundle.LoadAsset<PipelineAssetsPack>("PipelineAssetsPack.asset");
            Assert.NotNull(pack);
            Assert.Equal(2, pack.pipelines.Length);
            Assert.Empty(pack.shaders);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
