/*
 * Gets a newer client package installed, from the leftover scan or through states 9 to 14. The
 * patch list read by DownloadPatchConfig lets ChoosePatch set the package's MD5 and, where one
 * fits, a patch address. A patch leads through GenerateNewClient, its absence to
 * DownloadNewClient; both write under a temporary name, compare the MD5 and call Promote before
 * InstallNewClient looks for the package. The steps share _targetVersion and _targetMd5, from
 * which file names are computed anew at each use, so neither may change between download and
 * installation. Where no package can be verified, the browser page is the way out.
 */
using System.Globalization;
using Engine.Core;

namespace Base;

public sealed partial class SelfUpdateManager
{
    public const string PatchListFile = "patchs.txt";

    /// <summary>The size handed to Lua for a client download whose size the patch list does not give.</summary>
    public const int DefaultClientSize = 50000;

    /// <summary>The code of a patched package that came out with another MD5 than the patch list's.</summary>
    public const int WrongPatchedPackage = 100;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    /// <summary>
    /// Empty means that no patch was chosen and the full package is to be downloaded; ChoosePatch
    /// sets this and the second address together.
    /// </summary>
    private string _patchFileUrl = string.Empty;
    private string _patchFileUrl2 = string.Empty;
    /// <summary>
    /// Either empty or 32 lower-case hex digits. Empty means there is nothing to verify a package
    /// by, so neither package route is taken.
    /// </summary>
    private string _targetMd5 = string.Empty;
#pragma warning restore IDE1006

    /// <summary>
    /// Target version 4 gives "4_game.apk". ScanInstaller reads the 4 back from that name at the
    /// next start, so the version must stay in front of the first underscore.
    /// </summary>
    private string NewPackagePath => WritablePath + _targetVersion.ToString(CultureInfo.InvariantCulture) + "_game.apk";

    private string PatchPath => WritablePath + _targetVersion.ToString(CultureInfo.InvariantCulture) + "_" + _targetMd5 + ".patch";

    /// <summary>
    /// Upper-case digits are refused because the MD5s are compared as plain strings, where case
    /// counts.
    /// </summary>
    private static bool IsMd5(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// A client installer of a newer version left in the writable folder sends the update to its installation; older
    /// ones and files not named by a version are deleted. True when the update went to the installation.
    /// </summary>
    private bool ScanInstaller()
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(AppPaths.WritableFolder, "*.apk", SearchOption.TopDirectoryOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("SelfUpdateManager: the writable folder cannot be searched for installers: " + ex.Message);
            return false;
        }

        // Ordinal order makes the choice repeatable, but it is not numeric: "10_game.apk" comes
        // before "4_game.apk". The first newer package wins and the files after it are left alone.
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Debugger.LogError("filename : " + name);
            var parts = name.Split('_');
            Debugger.LogError(parts.Length);
            if (TryParseVersion(parts[0], out var version))
            {
                Debugger.LogError("version : " + parts[0]);
                // Whole numbers alone decide. With client 3.2, "3.9_game.apk" gives 3 and is
                // deleted, while "4_game.apk" gives 4 and is installed.
                var whole = (int)decimal.Truncate(version);
                if (whole > WholeCodeVersion)
                {
                    // Must be set before the state changes, because the install step runs inside
                    // that call and builds its path from this field.
                    _targetVersion = whole;
                    ChangeCurrentUpdateState(UpdateState.InstallNewClient, true, null);
                    return true;
                }
            }

            QuietFile.Delete(file);
        }

        return false;
    }

    /// <summary>State 9: the client download page in the browser, again at each call of the step's callback.</summary>
    private void OpenNewClientUrl()
    {
        ClearFixGameClientRecord();
        var url = _versionUrl + "?sdk=" + Uri.EscapeDataString(_sdk) + "&platform=" + Uri.EscapeDataString(_platform)
            + "&channel=" + Uri.EscapeDataString(_channelName);
        // The configured address is tested, not the one with the query. The step is shown to Lua
        // either way, so the player can try again.
        if (IsWebUrl(_versionUrl))
        {
            Debugger.Log("SelfUpdateManager: open the client download page " + url, true);
            Application.OpenURL(url);
        }
        else
        {
            Debugger.LogWarning("SelfUpdateManager: no client download page to open: " + url);
        }

        // Not run at once: this method is the routine of that very state and would call itself
        // without end.
        ChangeCurrentUpdateState(UpdateState.OpenNewClientUrl, false, null);
    }

    /// <summary>State 10: the patch list names the new package's MD5 and size, and a patch from this client when one applies.</summary>
    private void DownloadPatchConfig()
    {
        ClearFixGameClientRecord();
        var path = WritablePath + PatchListFile;
        // Failure is no dead end here. A missing or unreadable list leaves the config null, and
        // the update goes on with the default size.
        FetchFile(_patchUrl + PatchListFile, _patchUrl2 + PatchListFile, path, 0, false, SmallFileSize, ok =>
        {
            PatchConfig? config = null;
            if (ok)
            {
                try
                {
                    config = ReadJson<PatchConfig>(File.ReadAllText(path), "patch list");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Debugger.LogWarning("SelfUpdateManager: " + PatchListFile + " cannot be read: " + ex.Message);
                }
            }

            QuietFile.Delete(path);
            var size = config == null ? DefaultClientSize : ChoosePatch(config);
            _currentProgress.TotalSize = size;
            _currentProgress.Progress = 0f;
            var next = _patchFileUrl.Length > 0 ? UpdateState.DownloadNewClientPatch : UpdateState.DownloadNewClient;
            // Waits for Lua to run the callback, so the size can be shown before the large
            // download begins.
            ChangeCurrentUpdateState(next, false, new object?[] { size, null });
        });
    }

    /// <summary>Walks the channels of the patch list; the size of what is to be downloaded.</summary>
    private int ChoosePatch(PatchConfig config)
    {
        var size = DefaultClientSize;
        _patchFileUrl = _patchFileUrl2 = string.Empty;
        // A list made for another client version is ignored. For target 4, a newVersion of "4.2"
        // truncates to 4 and is accepted; "5.0" is not.
        if (!TryParseVersion(config.newVersion, out var newVersion) || (int)decimal.Truncate(newVersion) != _targetVersion)
        {
            return size;
        }

        var mini = GameClient.BuildSettings.MiniBuild;
        string? installedMd5 = null;
        // A matching channel without a usable patch still leaves its package size and MD5 behind
        // for the full download, and the search goes on. The first usable patch ends it.
        foreach (var channel in config.channels ?? [])
        {
            if (channel == null || channel.sdk != _sdk || channel.platform != _platform || channel.source != _source)
            {
                continue;
            }

            size = PositiveOr(mini ? channel.size_mini : channel.size_all);
            var md5 = mini ? channel.md5_mini : channel.md5_all;
            _targetMd5 = IsMd5(md5) ? md5 : string.Empty;
            // The tolerance absorbs the rounding of a floating-point client version: 3.0 against
            // 3.0 matches, 3.1 against 3.0 differs by 0.1 and does not.
            var patch = (channel.patchs ?? []).FirstOrDefault(p => p != null && TryParseVersion(p.oldVersion, out var old)
                && Math.Abs(old - (decimal)ResourceManager.CodeVersion) < 0.01m);
            if (patch == null)
            {
                continue;
            }

            // Hashing the installed package is costly, so it waits until a patch fits by version
            // and is done once for the whole list.
            installedMd5 ??= FileHelper.GetFileMd5(AppPaths.AppPackage);
            // A patch applies to exactly the bytes it was made from, so an equal version number is
            // not enough.
            if (installedMd5 != (mini ? patch.oldmd5_mini : patch.oldmd5_all))
            {
                continue;
            }

            var name = mini ? patch.patch_mini : patch.patch_all;
            // The name is appended to the download address, and without the MD5 the patched result
            // could not be verified.
            if (!PackageFileNames.IsSafeName(name) || _targetMd5.Length == 0)
            {
                Debugger.LogWarning("SelfUpdateManager: the patch \"" + name + "\" is no plain file name or its package has no MD5; not used");
                continue;
            }

            _patchFileUrl = _patchUrl + name;
            _patchFileUrl2 = _patchUrl2 + name;
            size = PositiveOr(mini ? patch.size_mini : patch.size_all);
            break;
        }

        return size;
    }

    private static int PositiveOr(int size) => size > 0 ? size : DefaultClientSize;

    /// <summary>State 11: downloads the chosen patch and builds the package from it; without one, the full package.</summary>
    private void DownloadNewClientPatch()
    {
        // The state can also be entered without ChoosePatch having found a patch, so both
        // conditions are tested again here.
        if (_patchFileUrl.Length == 0 || !IsMd5(_targetMd5))
        {
            _currentProgress.TotalSize = DefaultClientSize;
            ChangeCurrentUpdateState(UpdateState.DownloadNewClient, true, null);
            return;
        }

        FetchFile(_patchFileUrl, _patchFileUrl2, PatchPath, 0, false, SmallFileSize, ok =>
        {
            if (!ok)
            {
                Debugger.LogWarning("SelfUpdateManager: the patch " + _patchFileUrl + " was not downloaded; the full package is");
            }

            ChangeCurrentUpdateState(ok ? UpdateState.GenerateNewClient : UpdateState.DownloadNewClient, true, null);
        }, OnClientProgress);
    }

    /// <summary>State 12: the installed package and the patch make the new one, kept only when its MD5 is the list's.</summary>
    private void GenerateNewClient()
    {
        // Computed from the same two fields as at download time, which is how the downloaded patch
        // is found again.
        var patchPath = PatchPath;
        if (!File.Exists(patchPath))
        {
            _currentProgress.TotalSize = DefaultClientSize;
            ChangeCurrentUpdateState(UpdateState.DownloadNewClient, true, null);
            return;
        }

        // The extra ending keeps an unverified package from matching the "*.apk" search of
        // ScanInstaller.
        var output = NewPackagePath + ".patched";
        QuietFile.Delete(output);
        var result = AndroidInstallApk.GreateNewApk(output, patchPath);
        // Deleted whatever the result. After a failure the step's callback therefore finds no
        // patch and moves on to the full package instead of repeating the same failure.
        QuietFile.Delete(patchPath);
        // A reported success counts only if the output exists with the expected MD5. Otherwise 0
        // becomes 100; a non-zero code of the builder is kept as it is.
        if (result == 0 && !(File.Exists(output) && IsMd5(_targetMd5) && FileHelper.GetFileMd5(output) == _targetMd5))
        {
            result = WrongPatchedPackage;
        }

        if (result == 0 && Promote(output))
        {
            ChangeCurrentUpdateState(UpdateState.InstallNewClient, true, null);
            return;
        }

        QuietFile.Delete(output);
        // The result is still 0 here only when Promote failed, and that is reported as 100 too.
        Fail(result == 0 ? WrongPatchedPackage : result, "the patched client package was not built, or not with MD5 " + _targetMd5);
    }

    /// <summary>State 13: the full package, kept only when its MD5 is the list's; anything else sends the player to the page.</summary>
    private void DownloadNewClient()
    {
        var name = GameClient.BuildSettings.DownloadName;
        if (!IsMd5(_targetMd5) || !PackageFileNames.IsSafeName(name))
        {
            Debugger.LogWarning("SelfUpdateManager: no MD5 to check a client package by, or no plain package name \"" + name + "\"; the download page is opened");
            ChangeCurrentUpdateState(UpdateState.OpenNewClientUrl, true, null);
            return;
        }

        var file = "_" + name + ".apk";
        var staged = NewPackagePath + ".download";
        // Taken now, so the completion compares with the MD5 this download was started for.
        var md5 = _targetMd5;
        FetchFile(_patchUrl + file, _patchUrl2 + file, staged, 0, false, SmallFileSize, ok =>
        {
            var verified = ok && FileHelper.GetFileMd5(staged) == md5;
            if (!verified)
            {
                Debugger.LogWarning("SelfUpdateManager: the client package " + _patchUrl + file + " did not arrive with MD5 " + md5);
                QuietFile.Delete(staged);
            }

            // Promote runs only for a verified file, and its failure also leads to the browser
            // page.
            ChangeCurrentUpdateState(verified && Promote(staged) ? UpdateState.InstallNewClient : UpdateState.OpenNewClientUrl, true, null);
        }, OnClientProgress);
    }

    /// <summary>State 14: the platform's installer takes the package; a refusal fails with 0 and the step stays.</summary>
    private void InstallNewClient()
    {
        var path = NewPackagePath;
        if (!File.Exists(path) || !AndroidInstallApk.InstallApk(path))
        {
            Debugger.LogError("SelfUpdateManager: the installation of " + path + " was refused");
            Fail(0, "the installer refused " + path);
            return;
        }

        // Shows the step again without running it, so Lua can offer the installation once more if
        // the player cancelled it. The package stays on disk for that.
        ChangeCurrentUpdateState(UpdateState.InstallNewClient, false, null);
    }

    /// <summary>
    /// FetchFile has already limited the fraction to 0 to 1 and dropped reports of a stopped
    /// update.
    /// </summary>
    private void OnClientProgress(float fraction)
    {
        _currentProgress.Progress = fraction;
        NotifyProgress();
    }

    /// <summary>A verified package takes the installer's name.</summary>
    private bool Promote(string verified)
    {
        try
        {
            // Both names lie in the same folder. An older package of the same version is replaced;
            // without the overwrite its presence would make the move fail.
            File.Move(verified, NewPackagePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("SelfUpdateManager: " + verified + " cannot become " + NewPackagePath + ": " + ex.Message);
            QuietFile.Delete(verified);
            return false;
        }
    }
}
