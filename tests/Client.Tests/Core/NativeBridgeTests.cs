/*
 * Drives the bridge between game code and its native side on a headless engine. A request goes out
 * through NativeFunctions or NativePhotoHelper, and its answer comes back as a text such as
 * "NativeDialog|0|2", either from the scripted dialog host or handed straight to the receiver
 * component. The constructor installs the dialog host and log callback, then creates the receiver
 * and steps one frame; the tests read results from their own callbacks and from the log lines
 * gathered in m_kept. The later tests cover platform helpers around the bridge: network type,
 * package patching, browser addresses and address families.
 */
using System.Net.Sockets;
using Base;
using Engine.Core;
using Engine.Native;

namespace Client.Tests.Core;

public sealed class NativeBridgeTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly ScriptedDialogHost m_dialogs = new();
    private readonly NativeInterfaceHelper m_receiver;
    /// <summary>
    /// Filled by the log callback with the message text alone. The assertions compare whole lines,
    /// so the bold tags and line breaks in a log message are part of what is tested.
    /// </summary>
    private readonly List<string> m_kept = [];

    public NativeBridgeTests()
    {
        // Field initializers run before this body, so the engine host already exists when the
        // hooks are set and the receiver object is created.
        Log.EchoToConsole = false;
        NativeHelper.DialogHost = m_dialogs;
        Debugger.SetLogCallback((text, _, _) => m_kept.Add(text));
        var holder = new SceneObject(NativeHelper.ReceiverName);
        m_receiver = holder.AddComponent<NativeInterfaceHelper>();
        m_host.Step();
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void RequestsShareOneIdCounterAndAnswersArriveOnTheNextFrame()
    {
        var answers = new List<string>();
        // The permission request takes id 1 from the shared counter, which is why the dialog that
        // follows is logged with id 2.
        NativeFunctions.GetPermission(NativeFunctions.PermissionType.MICROPHONE, granted => answers.Add("permission " + granted));
        NativeFunctions.ShowNativeDialog("title", "message", "ok", "cancel", ok => answers.Add("dialog " + ok));

        Assert.Contains("<b>ShowNativeDialog : 2    message</b>", m_kept);
        Assert.True(NativeFunctions.isShowingDialog);
        Assert.Equal(("title", "message", "ok", "cancel"), (m_dialogs.Last.Title, m_dialogs.Last.Message, m_dialogs.Last.Ok, m_dialogs.Last.Cancel));

        // Pressing a button only queues the answer. Neither callback has run until Step, which
        // then delivers both in the order of the requests.
        m_dialogs.Last.Press(true);
        Assert.Empty(answers);
        m_host.Step();

        Assert.Equal(["permission True", "dialog True"], answers);
        Assert.False(NativeFunctions.isShowingDialog);
        // The answer text holds the kind, a result code and the request id. Code 0 reaches the
        // dialog callback as true.
        Assert.Contains("<b>NativeCallback2 : \nNativeDialog|0|2</b>", m_kept);
        Assert.Contains("<b>OnNativeDialogCallback : 2    True</b>", m_kept);
    }

    [Fact]
    public void OneButtonDialogAsksWithAnEmptyCancelAndAnAnswerFromAnotherThreadArrivesOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var answeredOn = -1;
        NativeFunctions.ShowNativeDialog("t", "m", "ok", _ => answeredOn = Environment.CurrentManagedThreadId);
        Assert.Equal(string.Empty, m_dialogs.Last.Cancel);

        // Join lets the press finish before the frame is stepped, so the callback can only run
        // inside Step. It then records this thread's id in place of the initial -1.
        var presser = new Thread(() => m_dialogs.Last.Press(false));
        presser.Start();
        presser.Join();
        m_host.Step();

        Assert.Equal(mainThread, answeredOn);
    }

    [Fact]
    public void DialogAnswersMatchTheirRequestById()
    {
        var answers = new List<string>();
        NativeFunctions.GetPermission(NativeFunctions.PermissionType.CAMERA, g => answers.Add("1:" + g));
        NativeFunctions.ShowNativeDialog("t", "m", "ok", "no", ok => answers.Add("2:" + ok));
        NativeFunctions.ShowNativeDialog("t", "m", "ok", "no", ok => answers.Add("3:" + ok));
        answers.Clear();

        // Ids are 1 for the permission and 2 and 3 for the dialogs. Answering 3 before 2 shows
        // that the id decides, not the order of asking; code 1 gives false.
        m_receiver.NativeCallback2("NativeDialog|1|3");
        Assert.Equal(["3:False"], answers);

        // The flag is raised by hand because the previous answer already used up request 3. A
        // repeated answer finds no callback to run, yet still lowers the flag.
        NativeFunctions.isShowingDialog = true;
        m_receiver.NativeCallback2("NativeDialog|0|3");
        Assert.Equal(["3:False"], answers);
        Assert.False(NativeFunctions.isShowingDialog);

        // An id that is no number also lowers the flag and runs no callback. Request 2 stays
        // pending, as the last answer in this test shows.
        NativeFunctions.isShowingDialog = true;
        m_receiver.NativeCallback2("NativeDialog|0|two");
        Assert.False(NativeFunctions.isShowingDialog);
        Assert.Equal(["3:False"], answers);

        m_receiver.NativeCallback2("NativeDialog|0|2");
        Assert.Equal(["3:False", "2:True"], answers);
    }

    [Theory]
    [InlineData("GetPermission|0|1", "True")]
    [InlineData("GetPermission|-1|1", "False")]
    [InlineData("GetPermission|0|7", "")]
    [InlineData("GetPermission|0", "")]
    [InlineData("Headset|1|1", "")]
    [InlineData("Unknown|0|1", "")]
    [InlineData("no separator", "")]
    [InlineData("", "")]
    [InlineData("||||", "")]
    public void PermissionAnswersAndOtherKinds(string text, string expected)
    {
        // The single request here has id 1. An empty expected text means the callback did not run:
        // the id is unknown or absent, the kind is another one, or the text cannot be split into
        // the needed fields. Code 0 grants and -1 refuses.
        var answers = new List<string>();
        NativeFunctions.GetPermission(NativeFunctions.PermissionType.STORAGE, g => answers.Add(g.ToString()));

        m_receiver.NativeCallback2(text);

        Assert.Equal(expected, string.Concat(answers));
    }

    [Fact]
    public void PhotoResultsCompleteThePendingRequestOnlyWithAPath()
    {
        var results = new List<object?>();
        // A result that arrives before any request is dropped; it is not kept for the PickPhoto
        // call that follows.
        m_receiver.NativeCallback2("PickPhoto|/nowhere.png|0");
        NativePhotoHelper.PickPhoto(results.Add, 512, true);
        Assert.True(Directory.Exists(Path.Combine(AppPaths.WritableFolder, "Temp")));

        // An empty path leaves the request pending, so the next result can still complete it.
        // "/a.png" then uses the request up, and "/b.png" finds nothing to answer.
        m_receiver.NativeCallback2("PickPhoto||0");
        Assert.Empty(results);
        m_receiver.NativeCallback2("PickPhoto|/a.png|0");
        m_receiver.NativeCallback2("PickPhoto|/b.png|0");

        Assert.Equal(["/a.png"], results);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheEntryIsGone()
    {
        var calls = 0;
        NativeFunctions.ShowNativeDialog("t", "m", "ok", _ =>
        {
            calls++;
            throw new InvalidOperationException("callback broke");
        });

        // The same answer is sent twice. The first runs the callback, whose exception is logged
        // and does not escape NativeCallback2; the second finds no entry for id 1, so calls stays
        // at 1.
        m_receiver.NativeCallback2("NativeDialog|0|1");
        m_receiver.NativeCallback2("NativeDialog|0|1");

        Assert.Equal(1, calls);
        Assert.Contains(m_kept, t => t.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void MessagesToTheReceiverAreLoggedAsThePhoneSendsThem()
    {
        m_receiver.NativeLog("hello");
        m_receiver.NativeLogError("bad");
        m_receiver.NativeCallback("payload");
        NativeInterfaceHelper.ExecuteNative("cmd");

        Assert.Contains("<b>NATIVE : hello</b>", m_kept);
        // Errors are logged without the bold tags that wrap the other three messages.
        Assert.Contains("NATIVE : bad", m_kept);
        Assert.Contains("<b>NativeCallback : \npayload</b>", m_kept);
        Assert.Contains("<b>ExecuteNative : \ncmd</b>", m_kept);
    }

    [Fact]
    public void QuitAsksTheApplicationToEnd()
    {
        NativeFunctions.QuiteGame();
        Assert.True(Application.IsQuitting);
        Assert.Contains("<b>QuiteGame!</b>", m_kept);
    }

    [Fact]
    public void ClipboardKeepsTheTextAndEveryPermissionIsHeld()
    {
        NativeFunctions.CopyTextToClipboard("复制 me");
        Assert.Equal("复制 me", NativeFunctions.GetTextFromClipboard());
        Assert.True(NativeFunctions.CheckPermission(NativeFunctions.PermissionType.LOCATION));
    }

    [Fact]
    public void NetworkTypeIsNoneWhileOfflineWithoutAskingThePlatform()
    {
        // The override stands in for the reachability check. False gives NT_NONE; once it returns
        // true, the same call answers NT_WIFI.
        InternetReachability.Override = () => false;
        Assert.Equal(NetworkHelper.NetworkType.NT_NONE, NetworkHelper.GetNetWorkType());
        InternetReachability.Override = () => true;
        Assert.Equal(NetworkHelper.NetworkType.NT_WIFI, NetworkHelper.GetNetWorkType());
    }

    [Fact]
    public void ANewPackageFromTheInstalledOneFailsOnADesktopAndSaysSo()
    {
        var newPackage = Path.Combine(AppPaths.WritableFolder, "new.apk");
        var patchFile = Path.Combine(AppPaths.WritableFolder, "client.patch");
        File.WriteAllBytes(patchFile, [1, 2, 3]);
        var warnings = new List<string>();
        // Counts only warnings that name this patch file, so unrelated log output cannot disturb
        // the expected count of two. The lock keeps the list intact should a message be raised on
        // another thread.
        LogMessageHandler listen = (text, _, kind) =>
        {
            if (kind == LogKind.Warning && text.Contains(patchFile, StringComparison.Ordinal))
            {
                lock (warnings)
                {
                    warnings.Add(text);
                }
            }
        };
        Log.MessageReceived += listen;
        try
        {
            Assert.Equal(NativePatch.NoPatcher, AndroidInstallApk.GreateNewApk(newPackage, patchFile));
            // InstallApk is handed the patch path rather than the new package, so its warning
            // passes the filter above as well.
            Assert.False(AndroidInstallApk.InstallApk(patchFile));
        }
        finally
        {
            // The event is static, so the handler has to come off even when an assertion throws,
            // or it would go on listening after this test.
            Log.MessageReceived -= listen;
        }

        Assert.False(File.Exists(newPackage));
        Assert.Equal(2, warnings.Count);
        Assert.Contains(AppPaths.AppPackage, warnings[0], StringComparison.Ordinal);
        Assert.Contains("InstallApk: no package installer on this platform; refused", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void TestsPutInAPatcherAndAnInstallerThatSeeWhatTheClientHandsThem()
    {
        var calls = new List<string>();
        // The argument order differs between the two sides: GreateNewApk takes the new package and
        // then the patch, while the patcher gets old, created, patch. The old package is
        // AppPaths.AppPackage, supplied by the client code, and the patcher's return value comes
        // back unchanged.
        NativePatch.Patcher = (old, created, patch) =>
        {
            calls.Add(old + " + " + patch + " = " + created);
            return 0;
        };
        NativeHelper.Installer = package =>
        {
            calls.Add("install " + package);
            return true;
        };

        Assert.Equal(0, AndroidInstallApk.GreateNewApk("/w/3_game.apk", "/w/3_x.patch"));
        Assert.True(AndroidInstallApk.InstallApk("/w/3_game.apk"));

        Assert.Equal([AppPaths.AppPackage + " + /w/3_x.patch = /w/3_game.apk", "install /w/3_game.apk"], calls);
    }

    [Fact]
    public void AddressesOpenInTheBrowserOnlyWithAWindowAndOnlyWhenTheyAreWebAddresses()
    {
        using var log = new Resource.LogCapture("OpenURL: ");
        // No UrlOpener is set yet, so a valid web address is only written to the log.
        Application.OpenURL("http://dl.example/get?sdk=a&platform=b");
        // The scheme is checked before the opener: even without a window this logs the "not an
        // http or https address" error, not the "no window" line.
        Application.OpenURL("file:///etc/passwd");
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        Application.OpenURL("https://dl.example/");
        Application.OpenURL("javascript:alert(1)");

        Assert.Equal(["https://dl.example/"], opened);
        Assert.Equal(
            [
                ("OpenURL: no window to open a browser from; the address is http://dl.example/get?sdk=a&platform=b", LogKind.Log),
                ("OpenURL: not an http or https address, not opened: file:///etc/passwd", LogKind.Error),
                ("OpenURL: not an http or https address, not opened: javascript:alert(1)", LogKind.Error),
            ],
            log.Lines);
    }

    [Theory]
    [InlineData("game.example", "game.example", AddressFamily.InterNetwork)]
    [InlineData("game.example&&ipv6", "game.example", AddressFamily.InterNetworkV6)]
    [InlineData("game.example&&ipv6&&more&&parts", "game.example", AddressFamily.InterNetworkV6)]
    [InlineData("game.example&&ipv4", "game.example&&ipv4", AddressFamily.InterNetwork)]
    [InlineData("::1&&ipv6", "::1", AddressFamily.InterNetworkV6)]
    [InlineData("", "", AddressFamily.InterNetwork)]
    public void AddressFamilyFromTheServerAddress(string given, string address, AddressFamily family)
    {
        // Only "&&ipv6" as the second part switches the family, and the address is then the text
        // before the first "&&"; further parts are ignored. With "&&ipv4" the text comes back
        // whole and the family stays InterNetwork.
        NetworkHelper.GetIPType(given, out var newAddress, out var newFamily);
        Assert.Equal((address, family), (newAddress, newFamily));
    }
}
