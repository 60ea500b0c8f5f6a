using Engine.Core;
using Engine.Math;
using Engine.Pipeline;

namespace Engine.Tests.Pipeline;

public sealed class VolumeTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void GlobalVolumesBlendByPriorityAndWeightOverDefaults()
    {
        AddVolume("base", priority: 0, weight: 1f, fog => fog.Density.Override(0.2f));
        AddVolume("storm", priority: 5, weight: 0.5f, fog =>
        {
            fog.Density.Override(1f);
            fog.Tint.Override(new Color(1, 0, 0, 1));
        });
        AddVolume("ignored", priority: 9, weight: 0f, fog => fog.Density.Override(9f));
        var stack = new VolumeStack();

        VolumeManager.Instance.Update(stack, -1);
        var fog = stack.GetComponent<TestFog>();

        Assert.Equal(0.6f, fog.Density.Value, 5);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), fog.Tint.Value);
        Assert.Equal(3, fog.Steps.Value);
        Assert.False(fog.Steps.OverrideState);
        Assert.True(fog.Density.OverrideState);
        Assert.Same(stack, VolumeManager.Instance.Stack);
    }

    [Fact]
    public void StackResetsEachUpdateAndFollowsTheLayerMask()
    {
        var volume = AddVolume("cave", priority: 0, weight: 1f, fog => fog.Steps.Override(-4));
        volume.SceneObject.Layer = 3;
        var stack = new VolumeStack();

        VolumeManager.Instance.Update(stack, 1 << 3);
        var clamped = stack.GetComponent<TestFog>().Steps.Value;
        VolumeManager.Instance.Update(stack, 1);

        Assert.Equal(1, clamped);
        Assert.Equal(3, stack.GetComponent<TestFog>().Steps.Value);
    }

    private static Volume AddVolume(string name, float priority, float weight, Action<TestFog> configure)
    {
        var volume = new SceneObject(name).AddComponent<Volume>();
        volume.Priority = priority;
        volume.Weight = weight;
        volume.Profile = new VolumeProfile();
        configure(volume.Profile.Add<TestFog>());
        return volume;
    }

    public sealed class TestFog : VolumeComponent
    {
        public readonly FloatParameter Density = new(0f);
        public readonly ColorParameter Tint = new(new Color(1, 1, 1, 1));
        public readonly IntParameter Steps = new(3, min: 1);
    }
}
