namespace Engine.Core;

/// <summary>Kinds of engine log messages; the numbers are part of the log callback contract.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
