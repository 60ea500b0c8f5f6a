using System.Globalization;

namespace Base;

public partial class ResourceDownloadTask
{
    /// <summary>
    /// One byte range of one big file and the packages in it, ascending and not overlapping. Each attempt reads from
    /// the first package not yet handled to the range's last byte; the reader's thread cuts the blocks into the
    /// packages' files. Three attempts in all, the third from the mirror.
    /// </summary>
    public sealed partial class PatchPackage
    {
        public const int MaxAttempts = 3;

        private readonly ResourceDownloadTask m_owner;

#pragma warning disable IDE1006
        internal readonly string name;
        internal readonly List<ResourcePackage> resources;
        internal readonly Action<string>? onSingleFinish;
        private DownloadThread? downloadthread;
        private DownloadFileHandler? filehandler;
        private int fileidx;
        private int trytimes;
        private long pos;
        private string?[]? m_pendingNames;
        private List<int>? m_pendingIndices;
#pragma warning restore IDE1006

        internal PatchPackage(ResourceDownloadTask owner, string name, List<ResourcePackage> resources, Action<string>? onSingleFinish)
        {
            m_owner = owner;
            this.name = name;
            this.resources = resources;
            this.onSingleFinish = onSingleFinish;
        }

#pragma warning disable IDE1006
        /// <summary>Writes its files without asking the registry of files in download.</summary>
        public bool threadSafe { get; set; }
#pragma warning restore IDE1006

        public long Size => (long)resources[^1].Endpos - resources[0].Startpos + 1;

        public float Progress => (float)Math.Clamp((double)(Interlocked.Read(ref pos) - resources[0].Startpos) / Size, 0, 1);

        public DownloadThread? Downloader => downloadthread;

        private long LastByte => resources[^1].Endpos;

        /// <summary>Starts the next attempt; false when three were made or every package is handled.</summary>
        public bool Start()
        {
            if (trytimes >= MaxAttempts || fileidx >= resources.Count)
            {
                return false;
            }

            trytimes++;
            return Begin();
        }

        /// <summary>Stops the reader and gives up the file it was writing (deleted, its registration freed).</summary>
        public void Suspend()
        {
            downloadthread?.Stop(true);
            if (filehandler is { } handler)
            {
                handler.Discard();
                Release(handler);
                filehandler = null;
            }
        }

        /// <summary>Starts again from the package it was at, as the same attempt.</summary>
        public void Resume()
        {
            if (fileidx < resources.Count)
            {
                Begin();
            }
        }

        public void Stop()
        {
            downloadthread?.Stop(true);
            if (filehandler is { } handler)
            {
                handler.Finish();
                Release(handler);
                filehandler = null;
            }

            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "cancel download: {0} {1}->{2}", name, resources[0].Startpos, LastByte));
        }

        public void Finish()
        {
            CloseFileHandler(false);
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "finish download: {0} {1}->{2}, trytimes:{3}", name, resources[0].Startpos, LastByte, trytimes));
        }

        /// <summary>
        /// True while packages left to another download are still being written there. One that was released with its
        /// checksum counts as delivered; one that was not is fetched by this task after all.
        /// </summary>
        public bool IsPending()
        {
            if (m_pendingIndices is not { Count: > 0 } pending)
            {
                return false;
            }

            var queue = DownloadManager.Instance;
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                var index = pending[i];
                var path = m_pendingNames![index];
                if (queue.IsDownloading(path))
                {
                    continue;
                }

                pending.RemoveAt(i);
                var package = resources[index];
                if (File.Exists(path) && FileHelper.GetFileCrc(path!) == package.Crc)
                {
                    Report(package);
                }
                else
                {
                    m_owner.Refetch(this, package);
                }
            }

            return pending.Count > 0;
        }

        /// <summary>Cuts one block of the big file into the packages it covers; the reader's thread.</summary>
        public void OnDownloadBuffer(byte[] bytes, int length)
        {
            var offset = 0;
            while (offset < length && fileidx < resources.Count)
            {
                var package = resources[fileidx];
                var at = Interlocked.Read(ref pos);
                int taken;
                if (at < package.Startpos)
                {
                    taken = (int)Math.Min(package.Startpos - at, length - offset);
                }
                else
                {
                    taken = (int)Math.Min(package.Endpos - at + 1, length - offset);
                    filehandler?.Write(bytes, offset, taken);
                }

                Interlocked.Add(ref pos, taken);
                offset += taken;
                if (at + taken > package.Endpos)
                {
                    CloseFileHandler(false);
                    GetFileHandler();
                }
            }
        }

        /// <summary>Opens the writer of the package at the current index, or a placeholder when another task writes it.</summary>
        public void GetFileHandler()
        {
            if (filehandler != null || fileidx >= resources.Count)
            {
                return;
            }

            var package = resources[fileidx];
            var path = ResourceManager.Instance.packagePathProvider.ComposeDownloadPackagePath(package);
            if (path == null)
            {
                filehandler = DownloadFileHandler.Refused();
                return;
            }

            filehandler = threadSafe || DownloadManager.Instance.RegisterDownloading(path)
                ? DownloadFileHandler.Open(path, package.Crc)
                : new DownloadFileHandler();
        }

        /// <summary>
        /// Ends the current package's file. Unless <paramref name="isstart"/> (a restart, which fetches the package
        /// again) the package is done: delivered when its file passed, else logged.
        /// </summary>
        public void CloseFileHandler(bool isstart)
        {
            if (filehandler is not { } handler)
            {
                return;
            }

            var passed = handler.Finish();
            filehandler = null;
            var package = resources[fileidx];
            if (handler.IsPlaceholder)
            {
                m_pendingNames ??= new string?[resources.Count];
                (m_pendingIndices ??= []).Add(fileidx);
                m_pendingNames[fileidx] = ResourceManager.Instance.packagePathProvider.ComposeDownloadPackagePath(package);
                fileidx++;
                return;
            }

            if (isstart)
            {
                Release(handler);
                return;
            }

            // Delivered before the path is let go: a waiting load reads the end of the path's download as the end of
            // the fetch, and must find the package counted by then.
            fileidx++;
            if (passed)
            {
                Report(package);
            }
            else
            {
                Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "The file：{0} crc not match!", package.Key));
            }

            Release(handler);
        }

        private bool Begin()
        {
            CloseFileHandler(true);
            GetFileHandler();
            var url = (trytimes < MaxAttempts ? ResourceManager.ResourceUrl : ResourceManager.ResourceUrl2) + name;
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "start download: {0} {1}->{2}, trytimes:{3}", name, resources[0].Startpos, LastByte, trytimes));
            Interlocked.Exchange(ref pos, resources[fileidx].Startpos);
            downloadthread = new DownloadThread(url, OnDownloadBuffer, resources[fileidx].Startpos, LastByte);
            return true;
        }

        private void Report(ResourcePackage package)
        {
            m_owner.Delivered(onSingleFinish, package.Key);
        }

        private static void Release(DownloadFileHandler handler)
        {
            if (handler.path is { Length: > 0 } path)
            {
                DownloadManager.Instance.UnregisterDownloading(path);
            }
        }
    }
}
