using Base;
using Engine.Lua;
using Engine.Ui;
using QK.Lua;
using LuaFunction = Engine.Lua.LuaFunction;
using LuaTable = Engine.Lua.LuaTable;

/// <summary>
/// The Lua object of an interface loader and the functions of it that the loader forwards to, each fetched once.
/// Every call is guarded: a Lua error is logged and the caller carries on as if the function had returned.
/// </summary>
internal sealed class LuaLoaderCompanion : IDisposable
{
    public const string LoadExternalName = "LoadExternal";
    public const string FreeExternalName = "FreeExternal";
    public const string DisposeName = "Dispose";

    private readonly Dictionary<string, LuaFunction> m_functions = new(StringComparer.Ordinal);

    private LuaLoaderCompanion(LuaTable obj) => Obj = obj;

    public LuaTable Obj { get; }

    /// <summary>Makes the Lua object of <paramref name="className"/> for a loader; null when NewLuaObject is not bound or gives nothing.</summary>
    public static LuaLoaderCompanion? Create(string className, UiLoader loader, IEnumerable<string> functionNames)
    {
        var newLuaObject = CoreCallLuaFunctions.NewLuaObject;
        if (newLuaObject == null || string.IsNullOrEmpty(className))
        {
            return null;
        }

        LuaTable? obj;
        try
        {
            obj = newLuaObject(className, [loader]);
        }
        catch (LuaException ex)
        {
            Debugger.LogException(ex);
            return null;
        }

        if (obj == null)
        {
            return null;
        }

        var companion = new LuaLoaderCompanion(obj);
        foreach (var name in functionNames)
        {
            if (obj.Get<LuaFunction>(name) is { } function)
            {
                companion.m_functions[name] = function;
            }
        }

        return companion;
    }

    public bool Has(string name) => m_functions.ContainsKey(name);

    /// <summary>Calls the named function with the Lua object first; nothing when the object has no such function.</summary>
    public void Call(string name, object? argument = null, bool withArgument = false)
    {
        if (!m_functions.TryGetValue(name, out var function))
        {
            return;
        }

        try
        {
            if (withArgument)
            {
                function.Run(Obj, argument);
            }
            else
            {
                function.Run(Obj);
            }
        }
        catch (LuaException ex)
        {
            Debugger.LogException(ex);
        }
    }

    public void Dispose()
    {
        foreach (var function in m_functions.Values)
        {
            function.Dispose();
        }

        m_functions.Clear();
        Obj.Dispose();
    }
}
