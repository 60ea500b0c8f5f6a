using System.Globalization;
using Base;
using Engine.Core;
using Engine.Lua;
using LuaFunction = Engine.Lua.LuaFunction;
using QK.Lua;
using QK.LuaHost;

/// <summary>
/// A component whose behaviour is a Lua object of the class <see cref="luaClassName"/>. Its life events
/// go to the Lua functions of the same names, each looked up once; per-frame calls come from the
/// registry, and only for the functions the object had when the component started. A Lua error in a
/// life event is logged and the component carries on.
/// </summary>
public class LuaBehaviour : Behaviour, ILuaWrapper
{
    public string luaClassName = string.Empty;
    public LuaValue[] luaValues = [];
    public LuaInjection[] injections = [];

    private LuaTable? m_luaObj;

    protected LuaFunction? luaAwake;
    protected LuaFunction? luaStart;
    protected LuaFunction? luaUpdate;
    protected LuaFunction? luaFixedUpdate;
    protected LuaFunction? luaLateUpdate;
    protected LuaFunction? luaOnEnable;
    protected LuaFunction? luaOnDisable;
    protected LuaFunction? luaOnDestroy;
    protected LuaFunction? luaOnApplicationFocus;
    protected LuaFunction? luaOnApplicationPause;
    protected LuaFunction? luaOnApplicationQuit;
    protected LuaFunction? luaFinalize;
    protected LuaFunction? luaOnCustomEvent;

    private readonly List<LuaEventFunction> m_eventFunctions = [];

    private bool m_inQueue;
    private LinkedListNode<ILuaWrapper>? m_mainNode;
    private LinkedListNode<ILuaWrapper>? m_updateNode;
    private LinkedListNode<ILuaWrapper>? m_lateUpdateNode;
    private LinkedListNode<ILuaWrapper>? m_fixedUpdateNode;
    private bool? m_plainFrameCalls;

    public LuaTable? luaObj
    {
        get => m_luaObj;
        set => m_luaObj = value;
    }

    public virtual LinkedListNode<ILuaWrapper>? node
    {
        get => m_mainNode;
        set => m_mainNode = value;
    }

    public bool isWaitingRegister => m_inQueue;

    public virtual void OnLuaDispose() => DestroyImmediate(this);

    /// <summary>
    /// Creates the Lua object through the Lua global NewLuaObject and hands it its scene data; a subclass's event
    /// functions are then read from the object.
    /// </summary>
    public virtual void InitLua()
    {
        CreateLuaObject();
        if (m_luaObj != null)
        {
            foreach (var function in m_eventFunctions)
            {
                function.Read(m_luaObj);
            }
        }
    }

    private void CreateLuaObject()
    {
        var newLuaObject = CoreCallLuaFunctions.NewLuaObject;
        if (newLuaObject == null || string.IsNullOrEmpty(luaClassName))
        {
            return;
        }

        try
        {
            m_luaObj = newLuaObject(luaClassName, []);
            if (m_luaObj == null)
            {
                // Without an object the component stays registered but inert.
                Debugger.LogWarning("LuaBehaviour: the Lua class " + luaClassName + " made no object");
                return;
            }

            ReadLuaFunctions();
            m_luaObj.Set("iBehaviour", this);
            m_luaObj.Set("iGameObject", SceneObject);
            m_luaObj.Set("iTransform", Transform);
            foreach (var injection in injections)
            {
                m_luaObj.Set(injection.name, injection.value);
            }

            foreach (var luaValue in luaValues)
            {
                SetValue(m_luaObj, luaValue);
            }
        }
        catch (LuaException ex)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>Reads the Lua functions again after the Lua code was reloaded; the per-frame lists stay as they are.</summary>
    public void Reimport()
    {
        if (m_luaObj != null)
        {
            ReadLuaFunctions();
        }
    }

    public void OnCustomEvent(string eventName, object?[] pars)
    {
        if (luaOnCustomEvent != null)
        {
            Guarded(luaOnCustomEvent, eventName, pars);
        }
    }

    /// <summary>Calls a Lua function of the object by name, with the text when it is not empty.</summary>
    public void CallLuaFunc(string funcName, string param)
    {
        if (m_luaObj == null)
        {
            return;
        }

        using var function = m_luaObj.Get<LuaFunction>(funcName);
        if (function == null)
        {
            Debugger.LogError("can't find Lua function of " + funcName);
            return;
        }

        if (string.IsNullOrEmpty(param))
        {
            function.Run(m_luaObj);
        }
        else
        {
            function.Run(m_luaObj, param);
        }
    }

    public void SetContract(LinkedListNode<ILuaWrapper>? mainNode, bool inQueue)
    {
        m_mainNode = mainNode;
        m_inQueue = inQueue;
        m_updateNode = null;
        m_lateUpdateNode = null;
        m_fixedUpdateNode = null;
    }

    public void SetContract(LinkedListNode<ILuaWrapper>? updateNode, LinkedListNode<ILuaWrapper>? lateUpdateNode, LinkedListNode<ILuaWrapper>? fixedUpdateNode)
    {
        if (m_mainNode == null)
        {
            throw new InvalidOperationException("not registered");
        }

        if (m_inQueue)
        {
            throw new InvalidOperationException("waiting register");
        }

        m_updateNode = updateNode;
        m_lateUpdateNode = lateUpdateNode;
        m_fixedUpdateNode = fixedUpdateNode;
        m_plainFrameCalls ??= !Overrides(nameof(OnOrrelUpdate)) && !Overrides(nameof(OnOrrelLateUpdate)) && !Overrides(nameof(OnOrrelFixedUpdate));
    }

    /// <summary>
    /// Whether each per-frame step only calls its Lua function when the component is enabled on an active
    /// object, so that the registry may make that call itself.
    /// </summary>
    internal bool PlainFrameCalls => m_plainFrameCalls == true;

    internal LuaFunction? FrameFunction(LuaWrapperManager.IterationState state) => state switch
    {
        LuaWrapperManager.IterationState.Update => luaUpdate,
        LuaWrapperManager.IterationState.LateUpdate => luaLateUpdate,
        LuaWrapperManager.IterationState.FixedUpdate => luaFixedUpdate,
        _ => null,
    };

    public (LinkedListNode<ILuaWrapper>? Main, LinkedListNode<ILuaWrapper>? Update, LinkedListNode<ILuaWrapper>? LateUpdate, LinkedListNode<ILuaWrapper>? FixedUpdate) GetContract() =>
        (m_mainNode, m_updateNode, m_lateUpdateNode, m_fixedUpdateNode);

    public virtual void OnOrrelUpdate()
    {
        if (SceneObject.ActiveInHierarchy && luaUpdate != null)
        {
            Guarded(luaUpdate);
        }
    }

    public virtual void OnOrrelFixedUpdate()
    {
        if (SceneObject.ActiveInHierarchy && luaFixedUpdate != null)
        {
            Guarded(luaFixedUpdate);
        }
    }

    public virtual void OnOrrelLateUpdate()
    {
        if (SceneObject.ActiveInHierarchy && luaLateUpdate != null)
        {
            Guarded(luaLateUpdate);
        }
    }

    public virtual void OnOrrelApplicationQuit()
    {
        if (luaOnApplicationQuit != null)
        {
            Guarded(luaOnApplicationQuit);
        }
    }

    protected override void Awake()
    {
        LuaWrapperManager.Instance.RegisterBehaviour(this);
        if (m_luaObj == null)
        {
            InitLua();
        }

        if (luaAwake != null)
        {
            Guarded(luaAwake);
        }
    }

    protected override void OnEnable()
    {
        if (luaOnEnable != null)
        {
            Guarded(luaOnEnable);
        }
    }

    protected override void OnDisable()
    {
        if (luaOnDisable != null)
        {
            Guarded(luaOnDisable);
        }
    }

    protected override void Start()
    {
        LuaWrapperManager.Instance.SignBehaviour(this, luaUpdate != null, luaLateUpdate != null, luaFixedUpdate != null);
        if (luaStart != null)
        {
            Guarded(luaStart);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (luaOnApplicationFocus != null)
        {
            Guarded(luaOnApplicationFocus, focused);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (luaOnApplicationPause != null)
        {
            Guarded(luaOnApplicationPause, paused);
        }
    }

    /// <summary>
    /// "OnDestroy" runs while every function is known, "Finalize" after the others were forgotten; a subclass's
    /// event functions go last.
    /// </summary>
    protected override void OnDestroy()
    {
        if (luaOnDestroy != null)
        {
            Guarded(luaOnDestroy);
        }

        var finalize = luaFinalize;
        luaFinalize = null;
        ClearLuaFunctions();
        if (finalize != null)
        {
            Guarded(finalize);
            finalize.Dispose();
        }

        m_luaObj?.Dispose();
        m_luaObj = null;
        LuaWrapperManager.Instance.UnregisterBehaviour(this);
        foreach (var function in m_eventFunctions)
        {
            function.Forget();
        }
    }

    /// <summary>The Lua function, read with the object, that one of a subclass's own events goes to.</summary>
    protected LuaEventFunction EventFunction(string name)
    {
        var function = new LuaEventFunction(this, name);
        m_eventFunctions.Add(function);
        return function;
    }

    /// <summary>A Lua error is logged and the caller carries on; any other failure passes on.</summary>
    protected void Guarded(LuaFunction function)
    {
        try
        {
            function.Run(m_luaObj);
        }
        catch (LuaException ex)
        {
            Debugger.LogException(ex);
        }
    }

    protected void Guarded<T>(LuaFunction function, T argument)
    {
        try
        {
            function.Run(m_luaObj, argument);
        }
        catch (LuaException ex)
        {
            Debugger.LogException(ex);
        }
    }

    private void Guarded(LuaFunction function, string eventName, object?[] pars)
    {
        try
        {
            function.Run(m_luaObj, eventName, pars);
        }
        catch (LuaException ex)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>Later values of the same name overwrite earlier ones; unknown types are skipped.</summary>
    private static void SetValue(LuaTable obj, LuaValue luaValue)
    {
        switch (luaValue.type)
        {
            case LuaValueType.LVT_String:
                obj.Set(luaValue.name, luaValue.value);
                break;
            case LuaValueType.LVT_Bool:
                obj.Set(luaValue.name, string.Equals(luaValue.value, "true", StringComparison.OrdinalIgnoreCase));
                break;
            case LuaValueType.LVT_Integer:
                obj.Set(luaValue.name, int.TryParse(luaValue.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0);
                break;
        }
    }

    private void ReadLuaFunctions()
    {
        ClearLuaFunctions();
        var obj = m_luaObj!;
        luaAwake = FunctionOf(obj, "Awake");
        luaStart = FunctionOf(obj, "Start");
        luaUpdate = FunctionOf(obj, "Update");
        luaFixedUpdate = FunctionOf(obj, "FixedUpdate");
        luaLateUpdate = FunctionOf(obj, "LateUpdate");
        luaOnEnable = FunctionOf(obj, "OnEnable");
        luaOnDisable = FunctionOf(obj, "OnDisable");
        luaOnDestroy = FunctionOf(obj, "OnDestroy");
        luaOnApplicationFocus = FunctionOf(obj, "OnApplicationFocus");
        luaOnApplicationPause = FunctionOf(obj, "OnApplicationPause");
        luaOnApplicationQuit = FunctionOf(obj, "OnApplicationQuit");
        luaFinalize = FunctionOf(obj, "Finalize");
        luaOnCustomEvent = FunctionOf(obj, "OnCustomEvent");
    }

    /// <summary>A field that cannot be a function is logged and left out, like a missing one.</summary>
    internal static LuaFunction? FunctionOf(LuaTable obj, string name)
    {
        try
        {
            return obj.Get<LuaFunction>(name);
        }
        catch (LuaException ex)
        {
            Debugger.LogException(ex);
            return null;
        }
    }

    /// <summary>Forgets the cached functions and releases their Lua references at once.</summary>
    private void ClearLuaFunctions()
    {
        Forget(ref luaAwake);
        Forget(ref luaStart);
        Forget(ref luaUpdate);
        Forget(ref luaFixedUpdate);
        Forget(ref luaLateUpdate);
        Forget(ref luaOnEnable);
        Forget(ref luaOnDisable);
        Forget(ref luaOnDestroy);
        Forget(ref luaOnApplicationFocus);
        Forget(ref luaOnApplicationPause);
        Forget(ref luaOnApplicationQuit);
        Forget(ref luaFinalize);
        Forget(ref luaOnCustomEvent);
    }

    private bool Overrides(string frameStep) =>
        GetType().GetMethod(frameStep, Type.EmptyTypes)!.DeclaringType != typeof(LuaBehaviour);

    private static void Forget(ref LuaFunction? function)
    {
        function?.Dispose();
        function = null;
    }
}
