using System.Globalization;
using System.IO.Hashing;

namespace Base;

public partial class ResourceDownloadTask
{
    public sealed partial class PatchPackage
    {
        /// <summary>
        /// Writes one package into "&lt;path&gt;.temp" and, once its checksum matches, renames it over the path. A file
        /// that fails its checksum is kept aside as "&lt;path&gt;.temp.bak"; a write that fails (a full disk) deletes the
        /// temporary file and ends the attempt. Writes are not buffered, so a write that fails is known at once. The
        /// checksum is taken of the bytes as they are written, which spares reading the file back. A placeholder stands
        /// for a package another download writes.
        /// </summary>
        public sealed class DownloadFileHandler
        {
#pragma warning disable IDE1006
            private readonly string _savepath;
            private readonly uint _crc;
            private readonly string _temppath;
            private FileStream? _fs;
#pragma warning restore IDE1006
            private readonly bool m_placeholder;
            private readonly Crc32 m_crc = new();
            private bool m_failed;

            /// <summary>A placeholder: no path, no file.</summary>
            public DownloadFileHandler()
            {
                _savepath = string.Empty;
                _temppath = string.Empty;
                m_placeholder = true;
            }

            /// <summary>Opens "&lt;path&gt;.temp" for writing, created or truncated, its folder made when missing.</summary>
            public DownloadFileHandler(string path, uint crc)
            {
                _savepath = path;
                _crc = crc;
                _temppath = path + ".temp";
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _fs = new FileStream(_temppath, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            }

            private DownloadFileHandler(string path, uint crc, bool failed)
            {
                _savepath = path;
                _crc = crc;
                _temppath = path.Length > 0 ? path + ".temp" : string.Empty;
                m_failed = failed;
            }

#pragma warning disable IDE1006
            public string path => _savepath;
#pragma warning restore IDE1006

            public bool IsPlaceholder => m_placeholder;

            /// <summary>A writer for <paramref name="path"/>, or a failed one, logged, when its file cannot be made.</summary>
            public static DownloadFileHandler Open(string path, uint crc)
            {
                try
                {
                    return new DownloadFileHandler(path, crc);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Debugger.LogError("cannot write " + path + ".temp: " + ex.Message);
                    return new DownloadFileHandler(path, crc, failed: true);
                }
            }

            /// <summary>The writer of a package without a safe download path: writes nothing and never passes.</summary>
            public static DownloadFileHandler Refused() => new(string.Empty, 0, failed: true);

            /// <summary>Writes the bytes; a failed write deletes the temporary file and is thrown on as an I/O error.</summary>
            public void Write(byte[] bytes, int offset, int count)
            {
                if (_fs == null || m_failed)
                {
                    return;
                }

                try
                {
                    _fs.Write(bytes, offset, count);
                    m_crc.Append(bytes.AsSpan(offset, count));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Fail("write of " + _temppath + " failed: " + ex.Message);
                    throw new IOException("write of " + _temppath + " failed: " + ex.Message, ex);
                }
            }

            /// <summary>
            /// Closes the file and puts it in place when its checksum matches; true for a placeholder. When another
            /// download delivered the same path since the delivered set was cleared and that file matches, it stays.
            /// </summary>
            public bool Finish()
            {
                if (m_placeholder)
                {
                    return true;
                }

                if (m_failed || !Close())
                {
                    return false;
                }

                var crc = m_crc.GetCurrentHashAsUInt32();
                if (crc != _crc)
                {
                    Quietly(() => File.Copy(_temppath, _temppath + ".bak", overwrite: true));
                    Quietly(() => File.Delete(_temppath));
                    Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Save path {0} {1} {2}", _savepath, _crc, crc));
                    return false;
                }

                var queue = DownloadManager.Instance;
                if (!queue.MarkDownloaded(_savepath) && File.Exists(_savepath) && FileHelper.GetFileCrc(_savepath) == _crc)
                {
                    Quietly(() => File.Delete(_temppath));
                    return true;
                }

                try
                {
                    File.Move(_temppath, _savepath, overwrite: true);
                    return true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    queue.UnmarkDownloaded(_savepath);
                    Debugger.LogError("cannot move " + _temppath + " to " + _savepath + ": " + ex.Message);
                    Quietly(() => File.Delete(_temppath));
                    return false;
                }
            }

            /// <summary>Closes and deletes the temporary file without a verdict.</summary>
            public void Discard()
            {
                if (!m_placeholder)
                {
                    m_failed = true;
                    Quietly(() => _fs?.Dispose());
                    _fs = null;
                    Quietly(() => File.Delete(_temppath));
                }
            }

            private bool Close()
            {
                try
                {
                    _fs?.Dispose();
                    _fs = null;
                    return true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Fail("write of " + _temppath + " failed: " + ex.Message);
                    return false;
                }
            }

            private void Fail(string reason)
            {
                Debugger.LogError(reason);
                Discard();
            }

            private static void Quietly(Action action)
            {
                try
                {
                    action();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Debugger.LogWarning(ex.Message);
                }
            }
        }
    }
}
