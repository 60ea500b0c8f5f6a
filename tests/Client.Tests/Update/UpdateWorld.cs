using System.Globalization;
using System.Text;
using Base;
using Client.Tests.Resource;
using ContentBuild;
using DevServers;
using Engine.Assets;
using Engine.Core;
using Engine.Lua;
using Engine.Native;
using QK.Resource;

namespace Client.Tests.Update;

/// <summary>
/// A client whose app package holds the installed packages, with the Lua host started on a game script that drives the
/// self-update, and a content server on 127.0.0.1 holding a gateway file, "version.txt", the LZMA-packed list of the
/// server's packages and their big files. The Lua table "got" records every step ("step n", "tip n"), failure
/// ("fail n") and early-entry call the update made.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public const string ListVersion = "2.4.2";

    /// <summary>The game script: the globals the update calls, and the update's Lua side.</summary>
    public const string Script = """
        got = {}
        progress = { min = 1, max = 0 }
        Game = {}
        Game.__index = Game
        function Game:Update() end
        function NewLuaObject(name) if name == "Game" then return setmetatable({}, Game) end end
        function GetLanguage(key) return "T:" .. key end
        function GetGatewayUrl() return GATEWAY end
        function GetGatewayUrl2() return GATEWAY end
        function GetGatewayStr(version) got[#got + 1] = "json " .. version return GATEWAY_JSON end
        function StartBGM() got[#got + 1] = "bgm" end
        function StartLuaGame() end
        local function note(text) got[#got + 1] = text end
        local U = Base.SelfUpdateManager
        function OnStep(step)
            current = step
            note((step.showTip and "tip " or "step ") .. step.State)
        end
        function OnProgress()
            local p = U.Instance:GetTotalProgress(2).Progress
            if p < progress.min then progress.min = p end
            if p > progress.max then progress.max = p end
        end
        function OnFail(code) note("fail " .. code) end
        function OnEarly(on) note("early " .. tostring(on)) end
        function OnEntered() note("entered") end
        function StartSelfUpdate(overrider)
            U.Instance:Start(OnStep, OnProgress, OnFail, OnEarly, OnEntered, overrider)
        end
        function Go() current.CallBack() end
        """;

    private readonly PackageWorld m_world;
    private readonly TempFolder m_served = new();
    private bool m_online = true;

    /// <param name="installed">What the app package holds besides the game script.</param>
    /// <param name="server">What the server's list holds besides the game script.</param>
    /// <param name="alterList">Changes the server's list before it is written.</param>
    /// <param name="miniBuild">The build settings' mini-build flag; their package name is "demo".</param>
    public UpdateWorld(BuiltPackage[] installed, BuiltPackage[] server, Action<ResourcePackageContainer>? alterList = null, bool miniBuild = false)
    {
        var lua = TestAppPackage.GameMain(Script);
        var settings = ClientBuildSettings.Encode(new ClientBuildSettings { DownloadName = "demo", MiniBuild = miniBuild });
        m_world = new PackageWorld(true, staging => File.WriteAllBytes(Path.Combine(staging, "assets", ClientBuildSettings.FileName), settings), [lua, .. installed]);
        Dialogs = new ScriptedDialogHost();
        NativeHelper.DialogHost = Dialogs;
        InternetReachability.Override = () => m_online;
        Server = new ContentServer(m_served.Path);
        WriteServer([lua, .. server], alterList);
        File.WriteAllText(m_served.File("gateway.txt"), "gateway");
        Assert.True(LuaManager.Instance!.Init(GameLaunch.EntryModule), string.Join("\n", m_world.Log.Lines.Select(l => l.Text)));
        Env.SetGlobal("GATEWAY", Server.BaseUrl + "gateway.txt");
        Gateway("");
        Root = new SceneObject("Game").AddComponent<GameClient>();
        Step();
    }

    public ContentServer Server { get; }

    public ScriptedDialogHost Dialogs { get; }

    public GameClient Root { get; }

    public PackageWorld World => m_world;

    public LuaEnv Env => LuaManager.Instance!.Env!;

    public SelfUpdateManager Update => SelfUpdateManager.Instance;

    /// <summary>The server list's CRC-32, as "version.txt" names it.</summary>
    public uint ListCrc { get; private set; }

    /// <summary>The catalogue of the server's packages, as the client reads it.</summary>
    public ResourcePackageContainer ServerList { get; private set; } = null!;

    public bool Online
    {
        get => m_online;
        set => m_online = value;
    }

    public string DataPath => ResourceManager.DataPath;

    public string Writable => AppPaths.WritableFolder + "/";

    /// <summary>What the Lua side recorded, in order.</summary>
    public List<string> Got => [.. ((string)Env.DoString("return table.concat(got, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries)];

    public IEnumerable<string> Errors => m_world.Errors;

    public IEnumerable<string> Warnings => m_world.Log.Texts(LogKind.Warning);

    /// <summary>Every line logged, emphasised ones without their marks.</summary>
    public IEnumerable<string> Logs => m_world.Log.Lines.Select(l => l.Text.Replace("<b>", string.Empty, StringComparison.Ordinal).Replace("</b>", string.Empty, StringComparison.Ordinal));

    /// <summary>A bundle of text assets whose payloads carry <paramref name="version"/>, so another version has another CRC-32.</summary>
    public static BuiltPackage Package(string name, ResourceType type, string version, params string[] paths) =>
        PackageWorld.Bundle(name, type, [.. paths.Select(p => (p, TextAsset.TypeName, Encoding.UTF8.GetBytes(p + " " + version)))]);

    /// <summary>The gateway JSON that Lua hands the update: the content server's addresses and <paramref name="members"/> (JSON members with a trailing comma, or "").</summary>
    public void Gateway(string members) =>
        Env.SetGlobal("GATEWAY_JSON", "{" + members + "\"resourceUrl\":\"" + Server.BaseUrl + "\",\"resourceUrl2\":\"" + Server.BaseUrl
            + "\",\"patchUrl\":\"" + Server.BaseUrl + "patch/\",\"patchUrl2\":\"" + Server.BaseUrl + "patch/\"}");

    /// <summary>Writes a file the content server serves, e.g. "Android/version.txt".</summary>
    public void Serve(string path, byte[] data)
    {
        var file = m_served.File(path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    public void Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));

    public void Unserve(string path) => File.Delete(m_served.File(path));

    /// <summary>Runs a Lua chunk; its first result as text.</summary>
    public string? Lua(string chunk) => Convert.ToString(Env.DoString(chunk).FirstOrDefault(), CultureInfo.InvariantCulture);

    public void Start(string overrider = "nil") => Lua("StartSelfUpdate(" + overrider + ")");

    /// <summary>Calls the step's callback, as Lua accepting a tip does.</summary>
    public void Go() => Lua("Go()");

    public void Step(int frames = 1) => m_world.Step(frames);

    /// <summary>Steps frames until the Lua side recorded <paramref name="entry"/>.</summary>
    public void WaitFor(string entry) => StepUntil(() => Got.Contains(entry), entry);

    /// <summary>Steps frames until <paramref name="done"/> holds, each moving the engine's clock on by the real time passed.</summary>
    public void StepUntil(Func<bool> done, string what = "the condition") =>
        m_world.StepUntil(done, () => what + " did not happen within 30 s; got " + string.Join(" ", Got));

    /// <summary>The downloaded file of a server package and its CRC-32 as the list has it.</summary>
    public (string Path, uint Crc) Downloaded(string packageName)
    {
        var package = ServerList[AppPackageLayout.KeyOf(packageName)];
        return (DataPath + PackageFileNames.Compose(package), package.Crc);
    }

    /// <summary>The bytes the server holds for a package, cut from its big file.</summary>
    public string ServerPackageFile(string packageName)
    {
        var package = ServerList[AppPackageLayout.KeyOf(packageName)];
        var big = File.ReadAllBytes(m_served.File("Android/" + package.Rootname));
        var file = m_served.File("cut-" + package.Key);
        File.WriteAllBytes(file, big[package.Startpos..(package.Endpos + 1)]);
        return file;
    }

    public Dictionary<string, string> SavedPaths() =>
        ResourcePackage.LoadStringMap(DataPath + ResourceFileNames.PackagePaths) ?? [];

    public void Dispose()
    {
        SelfUpdateManager.Instance.Stop();
        LuaManager.Instance?.Tini();
        Server.Dispose();
        m_world.Dispose();
        m_served.Dispose();
    }

    private void WriteServer(BuiltPackage[] packages, Action<ResourcePackageContainer>? alterList)
    {
        var places = ServerLayout.Place(packages);
        ServerLayout.Write(m_served.Path, packages, places);
        var staging = m_served.File("staging");
        var list = AppPackageLayout.WriteStreamingRoot(staging, packages, places: places);
        alterList?.Invoke(list);
        var listFile = Path.Combine(staging, "list.ab");
        list.Save(listFile);
        var bytes = File.ReadAllBytes(listFile);
        Directory.Delete(staging, true);
        ListCrc = FileHelper.GetCrc(bytes);
        ServerList = ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), null);
        Serve("Android/ResourceList_" + ListVersion + ".ab", PackedFile.Pack(bytes));
        Serve("Android/version.txt", "2.4 " + ListCrc.ToString(CultureInfo.InvariantCulture) + " " + ListVersion);
    }
}
