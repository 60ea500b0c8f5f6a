using System.Reflection;
using Engine.Core;

namespace QK.Lua;

/// <summary>
/// The service table of the game logic: static operations that Lua calls, with the state they share (the
/// pools, the two-slot result array, the type cache). Each engine keeps its own state, made on first use
/// and kept across relaunches of the Lua state. Asynchronous results reach Lua through the global
/// LoadResourceFinished or DownloadFileFinished with the id Lua chose.
/// </summary>
public static partial class LuaCallCoreFunctions
{
    private const string EngineNamespace = "Engine";

    private static readonly Assembly s_clientAssembly = typeof(LuaCallCoreFunctions).Assembly;
    private static readonly Assembly s_engineAssembly = typeof(EngineObject).Assembly;
    private static readonly string[] s_engineNamespaces = s_engineAssembly.GetExportedTypes()
        .Select(t => t.Namespace).OfType<string>().Distinct().Order(StringComparer.Ordinal).ToArray();

    private static Shared Here => EngineContext.Current.GetOrAdd(static () => new Shared());

    /// <summary>A type by name, cached once found: the client's types, then the engine's (with or without the engine's namespaces), then the registered modules.</summary>
    public static Type? GetType(string typename)
    {
        if (string.IsNullOrEmpty(typename))
        {
            return null;
        }

        var here = Here;
        if (here.TypeCache.TryGetValue(typename, out var cached))
        {
            return cached;
        }

        var type = OwnType(typename) ?? EngineType(typename) ?? RegisteredModuleType(here, typename);
        if (type != null)
        {
            here.TypeCache[typename] = type;
        }

        return type;
    }

    /// <summary>Adds a module (an assembly by its simple name) to those whose types resolve by name.</summary>
    public static void RegisterTypeResolvingAssembly(string assembly)
    {
        var modules = Here.Assemblies;
        if (!string.IsNullOrEmpty(assembly) && !modules.Contains(assembly))
        {
            modules.Add(assembly);
        }
    }

    /// <summary>Whether the object is of the named type or one derived from it; false when the name resolves to nothing.</summary>
    public static bool IsType(EngineObject obj, string typename) => GetType(typename) is { } type && type.IsInstanceOfType(obj);

    /// <summary>The same for the assets of bundles, which are engine objects as much as scene objects are.</summary>
    public static bool IsType(Engine.Assets.Asset obj, string typename) => GetType(typename) is { } type && type.IsInstanceOfType(obj);

    public static void Init()
    {
    }

    /// <summary>
    /// Empties the pool of callback records. Loads still in flight keep theirs; their results belong to the game
    /// that asked, so they are dropped when they arrive in another one. The tweens that call Lua stop.
    /// </summary>
    public static void Tini()
    {
        var here = Here;
        here.AsyncCallbackPool.Clear();
        here.Generation++;
        StopLuaTweens();
    }

    public static void SafeDestroy(EngineObject? obj)
    {
        if (obj is { IsAlive: true })
        {
            EngineObject.Destroy(obj);
        }
    }

    public static void SafeDestroyImmediately(EngineObject? obj)
    {
        if (obj is { IsAlive: true })
        {
            EngineObject.DestroyImmediate(obj);
        }
    }

    public static void SafeDestroyGameObject(Component? com)
    {
        if (com is { IsAlive: true })
        {
            EngineObject.Destroy(com.SceneObject);
        }
    }

    public static string GetFileName(string path) => Path.GetFileName(path ?? string.Empty);

    public static bool IsResourceClient() => false;

    public static bool IsOrrelEditor() => false;

    public static bool IsOrrelWindows() => false;

    public static bool IsOrrelAndroid() => true;

    public static bool IsOrrelOpenHarmony() => false;

    public static bool IsOrrelIphone() => false;

    public static bool IsSelectServer() => false;

    public static bool IsMiniBuild() => false;

    public static bool IsDevBuild() => false;

    /// <summary>Takes a callback record for one request of the current game.</summary>
    private static LuaAsyncOpCallback GetLuaAsyncOpCallback(int id)
    {
        var here = Here;
        var callback = here.AsyncCallbackPool.Get();
        callback.id = id;
        callback.generation = here.Generation;
        return callback;
    }

    /// <summary>Calls LoadResourceFinished with (id, result) in the shared array, whose result slot is emptied even when Lua raises.</summary>
    private static void DeliverLoaded(int id, object? result)
    {
        var par2 = Here.Par2;
        par2[0] = id;
        par2[1] = result;
        try
        {
            CoreCallLuaFunctions.LoadResourceFinished?.Invoke(par2);
        }
        finally
        {
            par2[1] = null;
        }
    }

    private static Type? OwnType(string typename)
    {
        var comma = typename.IndexOf(',');
        if (comma < 0)
        {
            return s_clientAssembly.GetType(typename, false);
        }

        // A name that names its module is looked up in that module only when it is already loaded: a name
        // from Lua never makes the process load code.
        var module = typename[(comma + 1)..].Trim();
        var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => string.Equals(a.GetName().Name, module, StringComparison.Ordinal));
        return assembly?.GetType(typename[..comma].Trim(), false);
    }

    private static Type? EngineType(string typename)
    {
        if (typename.StartsWith(EngineNamespace + ".", StringComparison.Ordinal))
        {
            return s_engineAssembly.GetType(typename, false);
        }

        foreach (var ns in s_engineNamespaces)
        {
            if (s_engineAssembly.GetType(ns + "." + typename, false) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    private static Type? RegisteredModuleType(Shared here, string typename)
    {
        foreach (var module in here.Assemblies)
        {
            if (LoadModule(module)?.GetType(typename, false) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>A module by its simple name, from those loaded or the application's own folder; null when it cannot be loaded. A path is no module name.</summary>
    private static Assembly? LoadModule(string module)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => string.Equals(a.GetName().Name, module, StringComparison.Ordinal));
        if (loaded != null || !module.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            return loaded;
        }

        try
        {
            return Assembly.Load(new AssemblyName(module));
        }
        catch (Exception ex) when (ex is IOException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }

    private sealed class Shared
    {
        public readonly ObjectPool<LuaAsyncOpCallback> AsyncCallbackPool = new(static () => new LuaAsyncOpCallback());
        public readonly object?[] Par2 = new object?[2];
        public readonly List<string> Assemblies = [];
        public readonly Dictionary<string, Type> TypeCache = new(StringComparer.Ordinal);
        public int Generation;
    }
}
