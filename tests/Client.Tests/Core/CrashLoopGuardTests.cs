using System.Globalization;

namespace Client.Tests.Core;

public sealed class CrashLoopGuardTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    [InlineData("zh-CN")]
    [InlineData("")]
    public void StartTimesAreWrittenInvariantlyAndOlderCultureFormsStillRead(string cultureName)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
            var time = new DateTime(2026, 12, 3, 14, 5, 6);

            var written = CrashLoopGuard.FormatStartTime(time);

            Assert.Equal("2026-12-03T14:05:06", written);
            Assert.Equal(time, CrashLoopGuard.ParseStartTime(written));
            Assert.Equal(time, CrashLoopGuard.ParseStartTime(time.ToString(CultureInfo.CurrentCulture)));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2026-13-45T99:00:00")]
    public void UnreadableStartTimesAreNone(string text) => Assert.Null(CrashLoopGuard.ParseStartTime(text));
}
