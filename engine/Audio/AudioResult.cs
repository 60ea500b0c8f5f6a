namespace Engine.Audio;

/// <summary>Result codes of the audio calls; 0 is success. Channel calls end with 3 or 30 once their channel is gone.</summary>
public static class AudioResult
{
    public const int Ok = 0;
    public const int BadFormat = 1;
    public const int ChannelStolen = 3;
    public const int FileBad = 13;
    public const int FileNotFound = 18;
    public const int Format = 19;
    public const int Internal = 28;
    public const int InvalidHandle = 30;
    public const int InvalidParam = 31;
    public const int NotReady = 46;
    public const int OutputInit = 60;
    public const int BankLoad = 70;
    public const int BusNotFound = 72;
    public const int EventNotFound = 74;
    public const int NotLoaded = 76;
    public const int Plugin = 41;
    public const int RecordDisconnected = 83;

    /// <summary>The short name error lines start with.</summary>
    public const string ShortName = "AUDIO";

    public static string Name(int result) => result switch
    {
        Ok => "OK",
        BadFormat => "ERR_BADCOMMAND",
        ChannelStolen => "ERR_CHANNEL_STOLEN",
        FileBad => "ERR_FILE_BAD",
        FileNotFound => "ERR_FILE_NOTFOUND",
        Format => "ERR_FORMAT",
        Internal => "ERR_INTERNAL",
        InvalidHandle => "ERR_INVALID_HANDLE",
        InvalidParam => "ERR_INVALID_PARAM",
        NotReady => "ERR_NOTREADY",
        Plugin => "ERR_PLUGIN",
        RecordDisconnected => "ERR_RECORD_DISCONNECTED",
        OutputInit => "ERR_OUTPUT_INIT",
        BankLoad => "ERR_BANK_LOAD",
        BusNotFound => "ERR_BUS_NOTFOUND",
        EventNotFound => "ERR_EVENT_NOTFOUND",
        NotLoaded => "ERR_NOTLOADED",
        _ => "ERR_" + result,
    };

    public static string Text(int result) => result switch
    {
        Ok => "No errors.",
        BadFormat => "The call was made in a state that does not allow it.",
        ChannelStolen => "The channel was stolen by a newer sound.",
        FileBad => "Error loading file: the data is damaged or cut short.",
        FileNotFound => "File not found.",
        Format => "Unsupported file or audio format.",
        Internal => "An error occurred inside the mixer.",
        InvalidHandle => "An invalid object handle was used.",
        InvalidParam => "An invalid parameter was passed to this function.",
        NotReady => "The sound is not ready yet.",
        Plugin => "An output plug-in failed.",
        RecordDisconnected => "The recording device is gone.",
        OutputInit => "Error initializing the output device.",
        BankLoad => "The bank could not be loaded.",
        BusNotFound => "The bus path was not found.",
        EventNotFound => "The event was not found.",
        NotLoaded => "The requested object has not been loaded.",
        _ => "Unknown error " + result + ".",
    };
}
