using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Protocol;

/// <summary>
/// The authentication text a member shows to enter a room: "1:{app}:{issued}:{mac}", the mac being the hexadecimal
/// HMAC-SHA256, under the app's key, of the app id, room id, user id and issue time (Unix seconds) joined by line feeds.
/// The room and user are not in the text: the service checks the mac against the ones the member joins with.
/// </summary>
public static class VoiceAuth
{
    /// <summary>How far the issue time may be from the service's clock, either way.</summary>
    public const long MaxSkewSeconds = 300;

    public const int MaxLength = 1024;

    public static string Create(string key, int appId, string roomId, string userId, long issuedUnixSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var mac = Mac(key, appId.ToString(CultureInfo.InvariantCulture), roomId, userId, issuedUnixSeconds);
        return string.Create(CultureInfo.InvariantCulture, $"1:{appId}:{issuedUnixSeconds}:{Convert.ToHexStringLower(mac)}");
    }

    /// <summary>Whether <paramref name="auth"/> admits the user to the room of the app now; any malformed text is simply refused.</summary>
    public static bool Check(string key, string appId, string roomId, string userId, string auth, long nowUnixSeconds)
    {
        var parts = auth.Length <= MaxLength ? auth.Split(':') : [];
        if (parts.Length != 4 || parts[0] != "1" || parts[1] != appId
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)
            || Math.Abs(nowUnixSeconds - issued) > MaxSkewSeconds
            || parts[3].Length != 64)
        {
            return false;
        }

        byte[] given;
        try
        {
            given = Convert.FromHexString(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(given, Mac(key, appId, roomId, userId, issued));
    }

    private static byte[] Mac(string key, string appId, string roomId, string userId, long issued) =>
        HMACSHA256.HashData(
            Encoding.UTF8.GetBytes(key),
            Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{appId}\n{roomId}\n{userId}\n{issued}")));
}
