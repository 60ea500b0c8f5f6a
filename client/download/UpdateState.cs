/*
 * Gives each self-update state an explicit number, so reordering the names here leaves the
 * integers Lua sees unchanged.
 */
namespace Base;

/// <summary>The states of the self-update; Lua sees them as integers.</summary>
public enum UpdateState
{
    /// <summary>
    /// Zero is also the enum's default, so a new UpdateStep holds this state until State is
    /// assigned.
    /// </summary>
    CheckNetWork = 0,
    DownloadGateway = 1,
    SetResourceUrl = 2,
    ComparServerVersion = 3,
    DownloadNewVersionTip = 4,
    CheckLocalResource = 5,
    DownloadResourceList = 6,
    ComparServerResource = 7,
    DownloadServerResource = 8,
    OpenNewClientUrl = 9,
    DownloadPatchConfig = 10,
    DownloadNewClientPatch = 11,
    GenerateNewClient = 12,
    DownloadNewClient = 13,
    InstallNewClient = 14,
    RestartClient = 15,
    ReloadConfigs = 16,
    UpdateFinish = 17,
}
