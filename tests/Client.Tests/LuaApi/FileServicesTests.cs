using System.Text;
using Base;
using Engine.Core;
using SharpCompress.Compressors.LZMA;

namespace Client.Tests.LuaApi;

public sealed class FileServicesTests : IDisposable
{
    private readonly LuaApiWorld m_lua = new();

    public void Dispose() => m_lua.Dispose();

    [Theory]
    [InlineData("good", "True", "unpacked text")]
    [InlineData("wrong crc", "False", "old")]
    [InlineData("four property bytes", "False", "old")]
    [InlineData("too long", "False", "old")]
    [InlineData("cut stream", "False", "old")]
    [InlineData("climbing path", "False", "old")]
    public void ServerConfigurationIsStoredOnlyWhenWholeAndChecked(string variant, string result, string fileAfter)
    {
        var target = Path.Combine(AppPaths.WritableFolder, "serverfiles", "config.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        var unpacked = Encoding.UTF8.GetBytes("unpacked text");
        var (stream, properties) = Pack(unpacked);
        var crc = FileHelper.GetCrc(unpacked);
        var length = unpacked.Length;
        var path = "serverfiles/config.txt";
        switch (variant)
        {
            case "wrong crc":
                crc ^= 1;
                break;
            case "four property bytes":
                properties = properties[..4];
                break;
            case "too long":
                length = int.MaxValue;
                break;
            case "cut stream":
                stream = stream[..(stream.Length / 2)];
                break;
            case "climbing path":
                path = "serverfiles/../../config.txt";
                break;
        }

        m_lua.Expect($"return QK.Lua.LuaCallCoreFunctions.SaveServerConfigFile({Table(stream)}, {crc}, {Table(properties)}, {length}, '{path}')", result);
        Assert.Equal(fileAfter, File.ReadAllText(target));
        Assert.False(File.Exists(target + ".tmp"));
        Assert.Equal(variant is "good" or "wrong crc", !m_lua.Errors.Any());
    }

    [Theory]
    [InlineData("return S.CheckFileCRC('data.bin', 891568578), S.CheckFileCRC('data.bin', 1), S.CheckFileCRC('missing.bin', 0)", "True,False,True")]
    [InlineData("return S.LoadServerConfigFile('data.bin'), S.LoadServerConfigFile('missing.bin')", "abc,")]
    [InlineData("return S.LoadServerConfigFile('/etc/passwd'), S.LoadServerConfigFile('a\\0b'), S.LoadServerConfigFile('../x')", ",,")]
    [InlineData("return S.CheckFileCRC('/etc/passwd', 0)", "False")]
    public void FilesAreReadInsideTheWritableFolderOnly(string chunk, string expected)
    {
        File.WriteAllText(Path.Combine(AppPaths.WritableFolder, "data.bin"), "abc");
        m_lua.Expect("local S = QK.Lua.LuaCallCoreFunctions " + chunk, expected);
    }

    [Fact]
    public void AMissingConfigurationFileIsLoggedByName()
    {
        m_lua.Expect("return QK.Lua.LuaCallCoreFunctions.LoadServerConfigFile('gone.cfg')", "");
        Assert.Contains("LUA: can't find config file : gone.cfg", m_lua.Errors);
    }

    private static (byte[] Stream, byte[] Properties) Pack(byte[] data)
    {
        using var packed = new MemoryStream();
        byte[] properties;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(eos: false, dictionary: 1 << 16), false, packed))
        {
            lzma.Write(data);
            properties = lzma.Properties[..5];
        }

        return (packed.ToArray(), properties);
    }

    private static string Table(byte[] bytes) => "{" + string.Join(",", bytes) + "}";
}
