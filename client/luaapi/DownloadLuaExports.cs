using Base;
using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of downloads: the multi-file downloader with its jobs and tuning values, the big-file runs in
/// part, the download queue with its tasks and priorities, resource package downloads in part, the web client, the
/// form uploads (their two operations and progress) with their answer, and the self-update with its step and progress
/// records. Every callback these call into Lua runs on the main thread.
/// </summary>
public static class DownloadLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(DownloadFile));
        LuaExports.Export(env, typeof(Downloader));
        LuaExports.Export(env, typeof(BigDownloader), LuaMembers.Only(
            nameof(BigDownloader.mIndex), nameof(BigDownloader.mLock), nameof(BigDownloader.mCurmRetriesNum), nameof(BigDownloader.mDownloadIndexList),
            nameof(BigDownloader.mDownloadList), nameof(BigDownloader.mUrl), nameof(BigDownloader.mUrl2), nameof(BigDownloader.mLastEndPos),
            nameof(BigDownloader.mBreakSize), nameof(BigDownloader.start), nameof(BigDownloader.downloadsize), nameof(BigDownloader.finish),
            nameof(BigDownloader.error), nameof(BigDownloader.process), nameof(BigDownloader.size), nameof(BigDownloader.Start), nameof(BigDownloader.Close)));
        LuaExports.Export(env, typeof(DownloadManager));
        LuaExports.Export(env, typeof(DownloadTask));
        LuaExports.Export(env, typeof(DownloadPriority));
        LuaExports.Export(env, typeof(ResourceDownloadTask), LuaMembers.Only(
            LuaMembers.Constructor, nameof(ResourceDownloadTask.Start), nameof(ResourceDownloadTask.Pause), nameof(ResourceDownloadTask.Stop),
            nameof(ResourceDownloadTask.Update), nameof(ResourceDownloadTask.Finish), nameof(ResourceDownloadTask.Progress)));
        LuaExports.Export(env, typeof(ResourceUrgentDownloadTask), LuaMembers.Only(LuaMembers.Constructor));
        LuaExports.Export(env, typeof(WebClientEx));
        LuaExports.Export(env, typeof(UploadFile), LuaMembers.Only(
            nameof(UploadFile.UploadImgFile), nameof(UploadFile.UploadSigleFile), nameof(UploadFile.progress)));
        LuaExports.Export(env, typeof(UploadFileResult));
        LuaExports.Export(env, typeof(UpdateState));
        LuaExports.Export(env, typeof(UpdateStep));
        LuaExports.Export(env, typeof(UpdateProgress));
        LuaExports.Export(env, typeof(SelfUpdateManager), LuaMembers.Only(
            nameof(SelfUpdateManager.Instance), nameof(SelfUpdateManager.Start), nameof(SelfUpdateManager.Clear),
            nameof(SelfUpdateManager.RegisterEventHandler), nameof(SelfUpdateManager.UnregisterEventHandler), nameof(SelfUpdateManager.AdvanceEnter),
            nameof(SelfUpdateManager.DownloadNextUpdateGroup), nameof(SelfUpdateManager.OnBehaviourOverridingOver),
            nameof(SelfUpdateManager.GetTotalProgress), nameof(SelfUpdateManager.GetGroupProgress), nameof(SelfUpdateManager.SafeGetResourcePath),
            nameof(SelfUpdateManager.IsDownloading), nameof(SelfUpdateManager.Stop), nameof(SelfUpdateManager.s_explicitGroupCount)));
    }
}
