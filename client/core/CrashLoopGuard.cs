using System.Globalization;
using Base;
using Engine.Core;

/// <summary>
/// Counts starts in the stored settings. From the third counted start on, a start that follows the
/// previous one within five minutes asks the player whether to repair; nothing is stored before
/// the answer. A pending repair skips the guard.
/// </summary>
public sealed class CrashLoopGuard
{
    private const int CrashLoopStarts = 3;

    private readonly TimeProvider m_clock;

    public CrashLoopGuard(TimeProvider clock) => m_clock = clock;

    /// <summary>Ends in <paramref name="ignite"/> now or after the answer, or in a repair and quit.</summary>
    public void Run(Action ignite)
    {
        if (StoredSettings.GetInt(GameLaunch.RepairKey, 0) != 0)
        {
            ignite();
            return;
        }

        var count = StoredSettings.GetInt(GameLaunch.RestartTimesKey, 0) + 1;
        var now = m_clock.GetLocalNow().DateTime;
        var last = ParseStartTime(StoredSettings.GetString(GameLaunch.LastStartTimeKey, string.Empty)) ?? now;
        if (count >= CrashLoopStarts && now - last < GameLaunch.CrashLoopWindow)
        {
            Ask(now, ignite);
            return;
        }

        StoredSettings.SetInt(GameLaunch.RestartTimesKey, count);
        StoredSettings.SetString(GameLaunch.LastStartTimeKey, FormatStartTime(now));
        StoredSettings.Save();
        ignite();
    }

    /// <summary>Written in the invariant round-trip form, so a change of the device culture cannot make it unreadable.</summary>
    public static string FormatStartTime(DateTime time) => time.ToString("s", CultureInfo.InvariantCulture);

    /// <summary>Reads the invariant form, and the culture-formatted form older clients wrote.</summary>
    public static DateTime? ParseStartTime(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (DateTime.TryParseExact(text, "s", CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time))
        {
            return time;
        }

        return null;
    }

    private static void Ask(DateTime now, Action ignite)
    {
        NativeFunctions.ShowNativeDialog(
            LanguageText.Get("COMMON_TIP"),
            LanguageText.Get("SELFUPDATE_RESTART_MANY_TIMES"),
            LanguageText.Get("COMMON_OK"),
            LanguageText.Get("COMMON_CANCEL"),
            repair =>
            {
                StoredSettings.SetInt(GameLaunch.RestartTimesKey, 0);
                if (repair)
                {
                    StoredSettings.SetInt(GameLaunch.RepairKey, 1);
                    StoredSettings.Save();
                    NativeFunctions.QuiteGame();
                    return;
                }

                StoredSettings.SetString(GameLaunch.LastStartTimeKey, FormatStartTime(now));
                StoredSettings.Save();
                ignite();
            });
    }
}
