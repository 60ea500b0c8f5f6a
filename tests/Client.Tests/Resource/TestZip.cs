using System.IO.Compression;
using System.Text;

namespace Client.Tests.Resource;

/// <summary>Writes real zip archives for the tests; names ending in "/" become folder entries.</summary>
internal static class TestZip
{
    public static void Write(string path, params (string Name, string Text, bool Compressed)[] entries) =>
        Write(path, entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text), e.Compressed)).ToArray());

    public static void Write(string path, params (string Name, byte[] Data, bool Compressed)[] entries)
    {
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data, compressed) in entries)
        {
            var entry = archive.CreateEntry(name, compressed ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
            if (!name.EndsWith('/'))
            {
                using var stream = entry.Open();
                stream.Write(data);
            }
        }
    }

    public static string ReadText(Stream? stream)
    {
        Assert.NotNull(stream);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
