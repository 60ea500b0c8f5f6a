namespace DevServers;

/// <summary>What the stand-ins report goes to standard error, marked by kind as the client's own log marks it.</summary>
internal static class ServerLog
{
    public static void Info(string text) => Console.Error.WriteLine(text);

    public static void Warning(string text) => Console.Error.WriteLine("[Warning] " + text);

    public static void Error(string text) => Console.Error.WriteLine("[Error] " + text);
}
