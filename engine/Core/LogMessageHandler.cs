namespace Engine.Core;

/// <summary>Receives every engine log message on the thread that logged it.</summary>
public delegate void LogMessageHandler(string text, string stackTrace, LogKind kind);
