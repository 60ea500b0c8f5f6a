namespace Protocol;

/// <summary>The kinds of frame on a voice room's control connection.</summary>
public enum VoiceMessageType : byte
{
    /// <summary>Client: app id, room id, user id, room type, auth text.</summary>
    Join = 1,

    /// <summary>Service: result code, text; when admitted, the media session token and the media port.</summary>
    JoinResult = 2,

    /// <summary>Service: event id (1 joined, 2 left), then the member ids.</summary>
    Members = 3,

    /// <summary>Client: the data. Service: the sender's id, then the data.</summary>
    CustomData = 4,

    /// <summary>Client: the new room type.</summary>
    ChangeRoomType = 5,

    /// <summary>Client: keeps a quiet member in its room.</summary>
    Ping = 6,
}
