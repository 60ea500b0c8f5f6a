using QK.Core;

namespace Base;

/// <summary>The persistent object whose routines report multi-file downloads when there is no game root.</summary>
public sealed class DownloaderHost : OrrelSingleton<DownloaderHost>
{
}
