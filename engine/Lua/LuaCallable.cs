namespace Engine.Lua;

/// <summary>
/// Something Lua can call that runs C#. <see cref="Invoke"/> reads its arguments from the stack, pushes
/// its results and returns their count; it may throw, and <see cref="LuaDispatch"/> turns the exception
/// into a Lua error.
/// </summary>
internal abstract class LuaCallable
{
    public abstract int Invoke(LuaEnv env, IntPtr l);

    /// <summary>The failure that Lua is to see for an exception that <see cref="Invoke"/> threw.</summary>
    public virtual Exception Failure(Exception exception) => exception;

    /// <summary>
    /// Lua's own wording for a bad argument, "bad argument #n (…)", with the part before the parenthesis
    /// told anew: what the argument was given to.
    /// </summary>
    private protected static Exception Reword(Exception exception, Func<string, string> lead)
    {
        if (exception is not LuaArgumentException { Message: var message } || !message.StartsWith("bad argument #", StringComparison.Ordinal))
        {
            return exception;
        }

        var cut = message.IndexOf(" (", StringComparison.Ordinal);
        return cut < 0 ? exception : new LuaArgumentException(lead(message[..cut]) + message[cut..]);
    }
}
