namespace Engine.Tests.Lua;

/// <summary>An exception whose message cannot be read, as a faulty library might throw.</summary>
public sealed class UnreadableMessageException : Exception
{
    public override string Message => throw new InvalidOperationException("the message itself failed");
}
