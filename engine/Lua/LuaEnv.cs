using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core;

namespace Engine.Lua;

/// <summary>
/// One Lua 5.4 state and everything that crosses into and out of it. It belongs to the thread that
/// created it: a use from any other thread is refused and logged (Lua states are not thread-safe),
/// except that handles and delegates may be dropped anywhere (their release is queued and drained by
/// <see cref="Tick"/>). Every call into Lua runs under <c>pcall</c> and surfaces a Lua error as
/// <see cref="LuaException"/>; every C# function that Lua calls catches everything it throws. A C#
/// function that Lua calls stays registered while its Lua closure lives, and no longer.
/// </summary>
public sealed unsafe class LuaEnv : IDisposable
{
    /// <summary>Stack slots a call from C# may use: the error handler, the function and its arguments.</summary>
    private const int CallSlots = 24;

    /// <summary>Room for a <c>lua_Debug</c> record, which takes about 140 bytes on 64-bit builds.</summary>
    private const int DebugRecordBytes = 512;

    private static readonly object s_envGate = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[4];

    private readonly KeraLua.Lua m_lua;
    private readonly int m_ownerThread = Environment.CurrentManagedThreadId;
    private readonly LuaSlots<LuaCallable> m_callables = new();
    private readonly List<LuaModuleLoader> m_loaders = [];
    private readonly ConcurrentQueue<int> m_released = new();
    private readonly int m_handlerRef;
    private readonly int m_callableMetatableRef;
    private readonly int m_getRef;
    private readonly int m_setRef;
    private readonly int m_preloadRef;
    private IntPtr m_state;
    private bool m_disposeRequested;

    public LuaEnv()
    {
        m_lua = new KeraLua.Lua(openLibs: true);
        m_state = m_lua.Handle;
        Index = Enlist(this);

        var l = m_state;
        LuaNative.lua_createtable(l, 0, 0);
        FailRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        var callableMetatable = LuaStack.NewTable(l);
        LuaNative.lua_pushcclosure(l, &LuaDispatch.ReleaseCallable, 0);
        LuaStack.SetField(l, callableMetatable, "__gc");
        m_callableMetatableRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);

        if (LuaMarshal.LoadChunk(l, Encoding.UTF8.GetBytes(LuaBootstrap.Source), "=bootstrap") != LuaNative.StatusOk)
        {
            throw new InvalidOperationException("Lua bootstrap failed to load: " + LuaMarshal.ReadString(l, -1));
        }

        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, FailRef);
        PushCallable(l, new LuaSourceFile());
        if (LuaNative.lua_pcallk(l, 2, 1, 0, IntPtr.Zero, IntPtr.Zero) != LuaNative.StatusOk)
        {
            throw new InvalidOperationException("Lua bootstrap failed: " + LuaMarshal.ReadString(l, -1));
        }

        m_handlerRef = HelperRef(l, "handler");
        RaiserRef = HelperRef(l, "raiser");
        m_getRef = HelperRef(l, "get");
        m_setRef = HelperRef(l, "set");
        IndexMakerRef = HelperRef(l, "index");
        NewIndexMakerRef = HelperRef(l, "newindex");
        m_preloadRef = HelperRef(l, "preload");
        ObjectCacheRef = HelperRef(l, "objects");
        var addSearcherRef = HelperRef(l, "addSearcher");
        LuaNative.lua_settop(l, 0);

        Objects = new LuaObjectTable(this);
        Bindings = new LuaBindings(this);
        Delegates = new LuaDelegateCache(this);

        var top = BeginCall(addSearcherRef);
        try
        {
            PushCallable(l, new LuaSearcher());
            Invoke(top, 1);
        }
        finally
        {
            EndCall(top);
        }

        LuaNative.luaL_unref(l, LuaNative.RegistryIndex, addSearcherRef);
    }

    public bool IsDisposed => m_state == IntPtr.Zero;

    /// <summary>Bytes of memory in use by the Lua state.</summary>
    public long MemoryBytes => IsDisposed || !IsOwnerThread ? 0 : ((long)LuaNative.lua_gc(m_state, LuaNative.GcCount, 0) * 1024) + LuaNative.lua_gc(m_state, LuaNative.GcCountBytes, 0);

    /// <summary>Bytes in use by the live Lua states that belong to the calling thread.</summary>
    public static long TotalMemoryBytes
    {
        get
        {
            long total = 0;
            foreach (var env in Volatile.Read(ref s_envs))
            {
                total += env?.MemoryBytes ?? 0;
            }

            return total;
        }
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            EnsureAlive();
            LuaNative.lua_rawgeti(m_state, LuaNative.RegistryIndex, LuaNative.RidxGlobals);
            return new LuaTable(this, LuaNative.luaL_ref(m_state, LuaNative.RegistryIndex));
        }
    }

    internal IntPtr State => m_state;

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == m_ownerThread;

    internal int Index { get; }

    internal int FailRef { get; }

    internal int RaiserRef { get; }

    internal int IndexMakerRef { get; }

    internal int ObjectCacheRef { get; }

    internal int NewIndexMakerRef { get; }

    internal LuaObjectTable Objects { get; }

    internal LuaBindings Bindings { get; }

    internal LuaDelegateCache Delegates { get; }

    internal IReadOnlyList<LuaModuleLoader> Loaders => m_loaders;

    /// <summary>The last exception a C# function returned to Lua as a failure, with the message Lua raised.</summary>
    internal (Exception Exception, string Message)? LastFailure { get; set; }

    /// <summary>Runs a chunk of Lua source and returns what it returns.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoString(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk of Lua source and returns what it returns; precompiled chunks are refused.</summary>
    public object?[] DoString(ReadOnlySpan<byte> chunk, string chunkName)
    {
        EnsureAlive();
        var l = m_state;
        var top = PushHandler();
        if (LuaMarshal.LoadChunk(l, chunk, chunkName) != LuaNative.StatusOk)
        {
            var message = LuaMarshal.ReadString(l, -1) ?? "cannot load chunk";
            LuaNative.lua_settop(l, top);
            throw new LuaException(message, string.Empty);
        }

        try
        {
            var count = Invoke(top, 0);
            return LuaMarshal.ReadResults(this, l, top + 2, count);
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>Adds a loader that <c>require</c> consults (after the preloaded modules), in the order added.</summary>
    public void AddLoader(LuaModuleLoader loader) => m_loaders.Add(loader);

    /// <summary>Makes a built-in module available to <c>require</c> under a name; it is built on first require.</summary>
    public void AddBuiltin(string name, LuaModuleOpener opener)
    {
        EnsureAlive();
        var top = BeginCall(m_preloadRef);
        try
        {
            LuaMarshal.PushString(m_state, name);
            PushCallable(m_state, new LuaBuiltinOpener(opener));
            Invoke(top, 2);
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>Reads a global; delegate types get a delegate over the Lua value, null when the global is nil.</summary>
    public T? GetGlobal<T>(string name)
    {
        using var globals = Globals;
        return globals.Get<T>(name);
    }

    /// <summary>Sets a global; a dotted name creates the tables on its path.</summary>
    public void SetGlobal(string name, object? value)
    {
        var parts = name.Split('.');
        var table = Globals;
        try
        {
            for (var i = 0; i < parts.Length - 1; i++)
            {
                var next = table.Get<LuaTable>(parts[i]);
                if (next == null)
                {
                    next = NewTable();
                    table.Set(parts[i], next);
                }

                table.Dispose();
                table = next;
            }

            table.Set(parts[^1], value);
        }
        finally
        {
            table.Dispose();
        }
    }

    public LuaTable NewTable()
    {
        EnsureAlive();
        LuaNative.lua_createtable(m_state, 0, 0);
        return new LuaTable(this, LuaNative.luaL_ref(m_state, LuaNative.RegistryIndex));
    }

    /// <summary>Makes a C# delegate callable from Lua as a global function (dotted names allowed).</summary>
    public void RegisterFunction(string name, Delegate function) => SetGlobal(name, LuaFunction.FromDelegate(this, function, name[(name.LastIndexOf('.') + 1)..]));

    /// <summary>
    /// Makes a type reachable from Lua: its objects get its members, and with a global name (dotted
    /// names allowed) its static members, inherited ones too, its constructors (by calling the table) and
    /// its enum values are reachable there. <paramref name="members"/> restricts both to a list, all
    /// members by default; a list naming a member the type lacks throws <see cref="ArgumentException"/>.
    /// A type has one list: registering it again with the same list changes nothing, with another one throws.
    /// </summary>
    public void RegisterType(Type type, string? globalName = null, LuaMembers? members = null)
    {
        EnsureAlive();
        Bindings.Register(type, members ?? LuaMembers.All);
        if (globalName != null)
        {
            using var table = Bindings.ClassTable(type);
            SetGlobal(globalName, table);
        }
    }

    /// <summary>
    /// Offers a static class's methods whose first parameter is an object as methods of that object's
    /// type (<c>obj:Service(...)</c>): all such methods by default, else those <paramref name="methodForms"/>
    /// includes (a name that is no such method throws <see cref="ArgumentException"/>). A member of the
    /// type with the same name wins; the clash is logged.
    /// </summary>
    public void RegisterServices(Type staticClass, LuaMembers? methodForms = null)
    {
        EnsureAlive();
        Bindings.RegisterServices(staticClass, methodForms ?? LuaMembers.All);
    }

    /// <summary>One incremental collector step, then the release of handles that were let go.</summary>
    public void Tick()
    {
        if (IsDisposed || !CheckThread(nameof(Tick)))
        {
            return;
        }

        if (CollectGarbage(LuaNative.GcStep))
        {
            DrainReleased();
        }
    }

    /// <summary>A full Lua collection, then the release of handles that were let go.</summary>
    public void FullCollect()
    {
        if (IsDisposed || !CheckThread(nameof(FullCollect)))
        {
            return;
        }

        DrainReleased();
        CollectGarbage(LuaNative.GcCollect);
    }

    public void Dispose()
    {
        if (IsDisposed || !CheckThread(nameof(Dispose)))
        {
            return;
        }

        if (InsideLua)
        {
            // Closing the state under a running Lua call, finalizer or coroutine would pull the stack from
            // under it; close once Lua has returned to C#.
            m_disposeRequested = true;
            return;
        }

        m_state = IntPtr.Zero;
        Objects.Clear();
        m_callables.Clear();
        try
        {
            // Closing runs the finalizers of the state's objects and functions. They must find this
            // state, disposed, and not a state made meanwhile on another thread under the same index.
            m_lua.Dispose();
        }
        finally
        {
            lock (s_envGate)
            {
                s_envs[Index] = null;
            }
        }
    }

    internal static LuaEnv? FromIndex(int index)
    {
        var envs = Volatile.Read(ref s_envs);
        return (uint)index < (uint)envs.Length ? envs[index] : null;
    }

    internal void EnsureAlive()
    {
        if (IsDisposed)
        {
            throw new LuaException("the Lua state is disposed", string.Empty);
        }

        if (!IsOwnerThread)
        {
            throw new LuaException(WrongThread("use"), string.Empty);
        }
    }

    /// <summary>Logs and reports false when called from a thread other than the owner.</summary>
    internal bool CheckThread(string operation)
    {
        if (IsOwnerThread)
        {
            return true;
        }

        Log.Error(WrongThread(operation));
        return false;
    }

    /// <summary>Queues a registry reference for release; safe from any thread, including finalizers.</summary>
    internal void Release(int reference)
    {
        if (!IsDisposed)
        {
            m_released.Enqueue(reference);
        }
    }

    /// <summary>
    /// Pushes the error handler and a registry value; returns the stack top before them. The caller has
    /// made sure that the state is alive and that this is its thread.
    /// </summary>
    internal int BeginCall(int functionRef)
    {
        var top = PushHandler();
        LuaNative.lua_rawgeti(m_state, LuaNative.RegistryIndex, functionRef);
        return top;
    }

    /// <summary>Calls the function pushed by <see cref="BeginCall"/> with the arguments pushed since; returns the result count.</summary>
    internal int Invoke(int top, int argumentCount)
    {
        var l = m_state;
        if (LastFailure != null && !InsideLua)
        {
            // A failure that a Lua pcall caught is stale once C# calls into Lua afresh.
            LastFailure = null;
        }

        var status = LuaNative.lua_pcallk(l, argumentCount, LuaNative.MultipleResults, top + 1, IntPtr.Zero, IntPtr.Zero);
        if (status != LuaNative.StatusOk)
        {
            var error = ReadError(l, LastFailure);
            LastFailure = null;
            LuaNative.lua_settop(l, top);
            FinishPendingDispose();
            throw error;
        }

        return LuaNative.lua_gettop(l) - top - 1;
    }

    /// <summary>Opens a run of calls on this state's thread; a closed run when the state cannot be used.</summary>
    public LuaCallRun BeginRun() => IsDisposed || !CheckThread(nameof(BeginRun)) ? default : new LuaCallRun(this, PushHandler());

    /// <summary>Calls function(self) above the run's handler and leaves the stack at the handler.</summary>
    internal void RunMethod(int top, LuaFunction function, LuaTable self)
    {
        if (!function.IsAlive || !self.IsAlive || function.Env != this || self.Env != this)
        {
            throw new LuaException("a call of the run names a disposed handle or one of another state", string.Empty);
        }

        var l = m_state;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, function.Reference);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, self.Reference);
        if (LastFailure != null && !InsideLua)
        {
            LastFailure = null;
        }

        var status = LuaNative.lua_pcallk(l, 1, 0, top + 1, IntPtr.Zero, IntPtr.Zero);
        if (status != LuaNative.StatusOk)
        {
            var error = ReadError(l, LastFailure);
            LastFailure = null;
            LuaNative.lua_settop(l, top + 1);
            throw error;
        }
    }

    internal bool IsDisposeRequested => m_disposeRequested;

    /// <summary>Drops the handler and results of a call.</summary>
    internal void EndCall(int top)
    {
        if (!IsDisposed)
        {
            LuaNative.lua_settop(m_state, top);
        }

        FinishPendingDispose();
    }

    internal int GetRef => m_getRef;

    internal int SetRef => m_setRef;

    /// <summary>Pushes a C# callable as a Lua function whose failures raise Lua errors at its caller.</summary>
    internal void PushCallable(IntPtr l, LuaCallable callable) => PushClosure(l, callable, &LuaDispatch.Call);

    /// <summary>Pushes a C# callable as a Lua function that returns the failure marker and a message instead of raising.</summary>
    internal void PushRawCallable(IntPtr l, LuaCallable callable) => PushClosure(l, callable, &LuaDispatch.CallRaw);

    /// <summary>The callable in a slot; null once its closure has been collected.</summary>
    internal LuaCallable? Callable(int slot) => m_callables[slot];

    internal void ReleaseCallable(int slot) => m_callables.Release(slot);

    private static int Enlist(LuaEnv env)
    {
        lock (s_envGate)
        {
            var envs = s_envs;
            var free = Array.IndexOf(envs, null);
            if (free < 0)
            {
                free = envs.Length;
                Array.Resize(ref envs, envs.Length * 2);
            }

            envs[free] = env;
            Volatile.Write(ref s_envs, envs);
            return free;
        }
    }

    /// <summary>Whether Lua is running a function on this state: C# is under a Lua call, a finalizer or a coroutine.</summary>
    private bool InsideLua
    {
        [SkipLocalsInit]
        get
        {
            var record = stackalloc byte[DebugRecordBytes];
            return LuaNative.lua_getstack(m_state, 0, record) != 0;
        }
    }

    private static int HelperRef(IntPtr l, string name)
    {
        LuaMarshal.PushString(l, name);
        LuaNative.lua_rawget(l, 1);
        return LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
    }

    private static LuaException ReadError(IntPtr l, (Exception Exception, string Message)? lastFailure)
    {
        string message;
        var traceback = string.Empty;
        if (LuaNative.lua_type(l, -1) == LuaNative.TypeTable)
        {
            LuaNative.lua_rawgeti(l, -1, 1);
            message = LuaMarshal.ReadString(l, -1) ?? "error";
            LuaNative.lua_rawgeti(l, -2, 2);
            traceback = LuaMarshal.ReadString(l, -1) ?? string.Empty;
        }
        else
        {
            message = LuaMarshal.ReadString(l, -1) ?? "error (not a string)";
        }

        var inner = lastFailure is { } failure && message.EndsWith(failure.Message, StringComparison.Ordinal) ? failure.Exception : null;
        return new LuaException(message, traceback, inner);
    }

    private string WrongThread(string operation) =>
        $"Lua {operation} refused: the Lua state belongs to thread {m_ownerThread}, not {Environment.CurrentManagedThreadId}";

    /// <summary>Pushes the error handler with room for a call above it; returns the stack top before it.</summary>
    private int PushHandler()
    {
        var l = m_state;
        LuaStack.Reserve(l, CallSlots);
        var top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, m_handlerRef);
        return top;
    }

    /// <summary>The userdata upvalue names the callable's slot; its __gc frees the slot when Lua drops the closure.</summary>
    private void PushClosure(IntPtr l, LuaCallable callable, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        var block = (LuaCallableBlock*)LuaNative.lua_newuserdatauv(l, (nuint)sizeof(LuaCallableBlock), 0);
        block->Env = Index;
        block->Slot = -1;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, m_callableMetatableRef);
        LuaNative.lua_setmetatable(l, -2);
        block->Slot = m_callables.Take(callable);
        LuaNative.lua_pushcclosure(l, entry, 1);
    }

    private void FinishPendingDispose()
    {
        if (m_disposeRequested && !IsDisposed && !InsideLua)
        {
            m_disposeRequested = false;
            Dispose();
        }
    }

    /// <summary>Runs the collector, whose finalizers may run Lua and C#; false when they disposed the state.</summary>
    private bool CollectGarbage(int what)
    {
        LuaNative.lua_gc(m_state, what, 0);
        FinishPendingDispose();
        return !IsDisposed;
    }

    private void DrainReleased()
    {
        while (m_released.TryDequeue(out var reference))
        {
            LuaNative.luaL_unref(m_state, LuaNative.RegistryIndex, reference);
        }
    }
}
