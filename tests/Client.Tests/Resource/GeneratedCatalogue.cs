using Base;
using QK.Resource;

namespace Client.Tests.Resource;

/// <summary>Seeded catalogues with every field in use; dependencies point only backwards, so they never form a cycle.</summary>
internal static class GeneratedCatalogue
{
    public static ResourcePackageContainer Make(int count, int seed)
    {
        var random = new Random(seed);
        var l10n = new ResourceL10n();
        l10n.Set(["cn", "en", "jp"], ["_{0}", "/{0}/"]);
        var packages = new List<ResourcePackage>(count);
        for (var i = 0; i < count; i++)
        {
            var package = new ResourcePackage
            {
                Key = i.ToString("x6"),
                Type = (ResourceType)(uint)random.NextInt64(0, 1L << 32),
                l10nMask = (uint)random.Next(0, 8),
                Crc = (uint)random.NextInt64(0, 1L << 32),
                Size = random.Next(),
                Suffix = random.Next(3) switch { 0 => "", 1 => ".ab", _ => ".bytes" },
                Bigfile = random.Next(2) == 0,
            };
            if (package.Bigfile)
            {
                package.Startpos = random.Next(1 << 20);
                package.Endpos = package.Startpos + random.Next(1 << 16);
                package.Rootname = "big" + random.Next(10);
            }

            var resourceCount = random.Next(1, 5);
            for (var r = 0; r < resourceCount; r++)
            {
                var path = $"Assets/GameResource/Pkg{i}/Res{r}.png";
                var resource = new SingleResource
                {
                    Path = path,
                    l10nBits = (ushort)random.Next(0, 8),
                    l10nPos = (ushort)random.Next(0, path.Length + 1),
                    l10Affix = (byte)random.Next(0, 2),
                };
                for (var d = random.Next(0, 3); d > 0; d--)
                {
                    resource.Depends.Add($"Assets/GameResource/Shared/Dep{random.Next(100)}.mat");
                }

                package.Resources.Add(resource);
            }

            if (i > 0 && random.Next(2) == 0)
            {
                package.depends = Enumerable.Range(0, random.Next(1, 4)).Select(_ => random.Next(i)).ToArray();
            }

            packages.Add(package);
        }

        return new ResourcePackageContainer(packages, l10n);
    }
}
