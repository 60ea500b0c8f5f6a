using Base;

namespace Client.Tests.Resource;

/// <summary>
/// A package source whose fetches do what the test says: a package is written and done, fails, or runs until the test
/// lets it finish. It notes the packages in the order they were first asked for.
/// </summary>
public sealed class ScriptedPackageSource : IPackageSource
{
    private readonly Dictionary<string, byte[]> m_files = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_failing = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_held = new(StringComparer.Ordinal);

    public List<string> Asked { get; } = [];

    /// <summary>Fetches of <paramref name="key"/> write <paramref name="data"/>; held ones wait for <see cref="Release"/>.</summary>
    public ScriptedPackageSource Serve(string key, byte[] data, bool held = false)
    {
        m_files[key] = data;
        if (held)
        {
            m_held.Add(key);
        }

        return this;
    }

    public ScriptedPackageSource Fail(string key)
    {
        m_failing.Add(key);
        return this;
    }

    public void Release(string key) => m_held.Remove(key);

    public PackageFetchStep Fetch(ResourcePackage package, string target)
    {
        if (!Asked.Contains(package.Key))
        {
            Asked.Add(package.Key);
        }

        if (m_failing.Contains(package.Key) || !m_files.TryGetValue(package.Key, out var data))
        {
            return PackageFetchStep.Failed;
        }

        if (m_held.Contains(package.Key))
        {
            return PackageFetchStep.Running;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, data);
        return PackageFetchStep.Done;
    }
}
