/*
 * Checks the order in which Lua components receive their life events, and what happens when a pass
 * is disturbed by spawning, destroying, errors or a disposed state. The entry module defines Lua
 * classes whose functions call Note, which appends to m_notes and then runs the m_onNote hook, so
 * a test can act in the middle of a pass. Tests create components with Spawn, advance frames
 * through the fixture and compare the notes with Expect, which also empties the list. The
 * constructor must run Init before it registers Note, because the Lua environment is used right
 * after it.
 */
using Engine.Core;
using Engine.Lua;
using QK.LuaHost;

namespace Client.Tests.Core;

public sealed class LuaBehaviourDispatchTests : IDisposable
{
    /// <summary>
    /// Class builds a metatable whose listed events note "name:event", and NewLuaObject returns nil
    /// for an unknown name. The classes table is local, so later chunks reach a class through Class
    /// or through the metatable of a new object.
    /// </summary>
    private const string EntryModule = """
        local classes = {}
        function NewLuaObject(name, pars)
            local class = classes[name]
            if class == nil then return nil end
            return setmetatable({ name = name }, class)
        end
        function Class(name, events)
            local class = {}
            class.__index = class
            for _, event in ipairs(events) do
                class[event] = function(self) Note(self.name .. ":" .. event) end
            end
            classes[name] = class
            return class
        end
        local all = { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy", "Finalize" }
        Class("A", all)
        Class("B", all)
        Class("C", all)
        Class("D", { "Awake", "Start", "Update", "OnDestroy" })
        Class("Quiet", { "Awake" })
        local failing = Class("Failing", { "Start" })
        function failing:Update() error("update failed on purpose") end
        Class("Sleeper", { "Update", "OnApplicationQuit" })
        local watcher = Class("Watcher", {})
        function watcher:OnApplicationFocus(flag) Note("Focus:" .. type(flag) .. ":" .. tostring(flag)) end
        function watcher:OnApplicationPause(flag) Note("Pause:" .. type(flag) .. ":" .. tostring(flag)) end
        local talker = Class("Talker", { "OnApplicationQuit" })
        function talker:Say(text) Note("Say:" .. tostring(text)) end
        function talker:OnCustomEvent(name, pars) Note("Event:" .. name .. ":" .. tostring(pars[0])) end
        local actor = Class("Actor", {})
        function actor:OnTriggerEnter(other) Note("OnTriggerEnter:" .. other) end
        function actor:OnAnimationEvent(event) Note("OnAnimationEvent:" .. event) end
        function actor:OnAnimatorMove() error("root motion failed") end
        local dragged = Class("Dragged", {})
        function dragged:OnClick(data) Note("OnClick:" .. data) end
        function dragged:OnDrop(data) Note("OnDrop:" .. data) end
        function EndGame() Note("EndGame") end
        """;

    private readonly LuaHostFixture m_lua = new();
    private readonly List<string> m_notes = new();
    /// <summary>
    /// Runs inside the Lua call that made the note, so whatever it spawns or destroys happens while
    /// the manager is still iterating.
    /// </summary>
    private Action<string>? m_onNote;

    public LuaBehaviourDispatchTests()
    {
        m_lua.WriteScript("Lua.TestMain", EntryModule);
        Assert.True(m_lua.Manager.Init("'Lua.TestMain'"), string.Join("\n", m_lua.Logged));
        m_lua.Manager.Env!.RegisterFunction("Note", (Action<string>)(text =>
        {
            // The note is stored before the hook runs, so events caused by the hook are listed
            // after the one that triggered it.
            m_notes.Add(text);
            m_onNote?.Invoke(text);
        }));
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void CallsFollowSignInOrderWithChangesInsideAPassAppliedAfterIt()
    {
        var a = Spawn("A");
        var b = Spawn("B");
        var c = Spawn("C");
        LuaBehaviour? d = null;
        var frame = 0;
        // Frame 2 adds a component during A's Update and frame 3 removes one during B's Update,
        // both while the update pass is open.
        m_onNote = text =>
        {
            if (frame == 2 && text == "A:Update")
            {
                d = Spawn("D");
            }
            else if (frame == 3 && text == "B:Update")
            {
                EngineObject.DestroyImmediate(c);
            }
        };
        Expect("A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable", "C:Awake", "C:OnEnable");

        frame = 1;
        m_lua.Step();
        // The frame runs by phase, not by component: the Start calls come first, then Update, then
        // LateUpdate, each in spawn order.
        Expect("A:Start", "B:Start", "C:Start", "A:Update", "B:Update", "C:Update", "A:LateUpdate", "B:LateUpdate", "C:LateUpdate");

        frame = 2;
        m_lua.Step();
        // D awakes at once, inside A's Update, but gets neither Start nor Update in this frame
        // because it joins after the pass.
        Expect("A:Update", "D:Awake", "B:Update", "C:Update", "A:LateUpdate", "B:LateUpdate", "C:LateUpdate");

        frame = 3;
        m_lua.Step();
        // C is torn down inside B's Update, so its own Update is skipped while D behind it is
        // still reached. D has no LateUpdate function.
        Expect("D:Start", "A:Update", "B:Update", "C:OnDisable", "C:OnDestroy", "C:Finalize", "D:Update", "A:LateUpdate", "B:LateUpdate");
        Assert.Null(c.luaObj);

        b.Enabled = false;
        frame = 4;
        m_lua.Step();
        Expect("B:OnDisable", "A:Update", "D:Update", "A:LateUpdate");

        b.Enabled = true;
        frame = 5;
        m_lua.Step();
        // B returns to its old place between A and D instead of moving to the end, and its Start
        // does not run again.
        Expect("B:OnEnable", "A:Update", "B:Update", "D:Update", "A:LateUpdate", "B:LateUpdate");

        var wrapper = new NotingWrapper(m_notes);
        LuaWrapperManager.Instance.Register(wrapper);
        m_lua.Manager.Tini();
        // Tini releases wrappers first, then components in spawn order, and calls EndGame last,
        // while Lua functions can still be called. C is missing because it was destroyed in frame
        // 3, and D defines only OnDestroy among the closing events.
        Expect(
            "wrapper:OnLuaDispose",
            "A:OnDisable", "A:OnDestroy", "A:Finalize",
            "B:OnDisable", "B:OnDestroy", "B:Finalize",
            "D:OnDestroy",
            "EndGame");
        Assert.All(new[] { a, b, d! }, x => Assert.False(x.IsAlive));
        // The four nulls show that a destroyed component keeps no place in the manager's lists,
        // including C, which died during a pass.
        Assert.All(new[] { a, b, c, d! }, x => Assert.Equal((null, null, null, null), x.GetContract()));

        LuaWrapperManager.Instance.Unregister(wrapper);
        Assert.Null(wrapper.node);
    }

    [Fact]
    public void ReimportReadsChangedFunctionsButNeverJoinsNewLists()
    {
        // E starts with only Update and F with only Start, so F has no place among the updated
        // components when it signs in.
        m_lua.Manager.Env!.DoString("""
            Class("E", { "Update" })
            Class("F", { "Start" })
            """);
        Spawn("E");
        Spawn("F");
        m_lua.Step();
        Expect("F:Start", "E:Update");

        // NewLuaObject is called here just to get at the class table through the metatable. The
        // existing objects share that table, so they see the replaced functions.
        m_lua.Manager.Env!.DoString("""
            local e = getmetatable(NewLuaObject("E"))
            e.Update = function(self) Note("E:Update again") end
            local f = getmetatable(NewLuaObject("F"))
            f.Update = function(self) Note("F:Update") end
            """);
        m_lua.Step();
        // The old text still appears because the component holds on to the function it read
        // earlier, not to its name.
        Expect("E:Update");

        LuaWrapperManager.Instance.Reimport();
        m_lua.Step(2);
        // E now calls the new function, but F:Update stays silent: a reimport refreshes functions
        // and does not add F to the update list.
        Expect("E:Update again", "E:Update again");
    }

    [Fact]
    public void ALuaErrorIsLoggedAndTheOthersStillRun()
    {
        Spawn("Failing");
        Spawn("A");
        // NewLuaObject returns nil for this name, which leaves the component without a Lua object
        // but still registered, as its node shows.
        var inert = Spawn("NoSuchClass");
        m_notes.Clear();

        m_lua.Step(2);

        Expect("Failing:Start", "A:Start", "A:Update", "A:LateUpdate", "A:Update", "A:LateUpdate");
        // Two frames give two exceptions, so a failing component is not dropped from the update
        // list after its first error.
        Assert.Equal(2, m_lua.Logged.Count(l => l.Kind == LogKind.Exception && l.Text.Contains("update failed on purpose")));
        Assert.Contains(m_lua.Logged, l => l.Kind == LogKind.Warning && l.Text.Contains("NoSuchClass"));
        Assert.Null(inert.luaObj);
        Assert.NotNull(inert.node);
        Assert.False(inert.isWaitingRegister);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("Finalize")]
    public void ALuaErrorInALifeEventIsLoggedAndEveryLaterCallStillComes(string failingEvent)
    {
        // The doubled dollar sign makes double braces the placeholders, so the single braces of
        // the Lua tables stay literal. The function notes its call before raising the error, which
        // proves that it was reached.
        m_lua.Manager.Env!.DoString($$"""
            local broken = Class("Broken", { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy", "Finalize" })
            broken.{{failingEvent}} = function(self)
                Note("Broken:{{failingEvent}}")
                error("{{failingEvent}} failed on purpose")
            end
            """);
        var broken = Spawn("Broken");
        var other = Spawn("A");
        m_lua.Step();
        EngineObject.DestroyImmediate(broken);
        EngineObject.DestroyImmediate(other);

        // The expected list is the same for whichever event fails, so an error may neither skip a
        // later event of Broken nor disturb A.
        Expect(
            "Broken:Awake", "Broken:OnEnable", "A:Awake", "A:OnEnable",
            "Broken:Start", "A:Start", "Broken:Update", "A:Update", "Broken:LateUpdate", "A:LateUpdate",
            "Broken:OnDisable", "Broken:OnDestroy", "Broken:Finalize", "A:OnDisable", "A:OnDestroy", "A:Finalize");
        // The failing event runs once in this test, so a second exception would mean that it was
        // called or logged twice.
        Assert.Single(m_lua.Logged, l => l.Kind == LogKind.Exception);
        Assert.Contains(failingEvent + " failed on purpose", m_lua.Logged.Single(l => l.Kind == LogKind.Exception).Text);
        Assert.All(new[] { broken, other }, x => Assert.Equal((null, null, null, null), x.GetContract()));
    }

    [Fact]
    public void AComponentCreatedAndDestroyedInOnePassNeverJoinsTheRegistry()
    {
        Spawn("A");
        m_lua.Step();
        LuaBehaviour? brief = null;
        m_onNote = text =>
        {
            // The null check limits the hook to one spawn. The component is destroyed while it
            // still waits for registration, so the end of the pass must not add it.
            if (text == "A:Update" && brief == null)
            {
                brief = Spawn("B");
                Assert.True(brief.isWaitingRegister);
                EngineObject.DestroyImmediate(brief);
            }
        };
        m_notes.Clear();

        m_lua.Step();
        m_lua.Manager.Tini();

        // B runs its whole closing sequence inside A's Update, and Tini then ends A alone. A B
        // event after A's LateUpdate would mean the dead component had been registered.
        Expect("A:Update", "B:Awake", "B:OnEnable", "B:OnDisable", "B:OnDestroy", "B:Finalize", "A:LateUpdate",
            "A:OnDisable", "A:OnDestroy", "A:Finalize", "EndGame");
        Assert.Equal((null, null, null, null), brief!.GetContract());
        Assert.False(brief.isWaitingRegister);
        Assert.DoesNotContain(m_lua.Logged, l => l.Text.StartsWith("Invalid status", StringComparison.Ordinal));
    }

    [Fact]
    public void NamedCallsAndCustomEventsReachTheLuaObject()
    {
        var talker = Spawn("Talker");

        talker.CallLuaFunc("Say", "");
        talker.CallLuaFunc("Say", "hello");
        talker.CallLuaFunc("Shout", "");
        talker.OnCustomEvent("OnHeelIK", [0.5f]);

        // An empty argument arrives as nil, not as an empty string. The event parameters keep
        // their C# indexing, so the Lua side reads the first one at 0.
        Expect("Say:nil", "Say:hello", "Event:OnHeelIK:0.5");
        // A missing function is logged as an error and does not throw towards the caller.
        Assert.Contains(m_lua.Logged, l => l.Kind == LogKind.Error && l.Text == "can't find Lua function of Shout");
    }

    [Fact]
    public void OnDestroySeesEveryCachedFunctionAndFinalizeRunsAfterTheyWereCleared()
    {
        var probe = Spawn<CacheProbe>("A");
        m_lua.Step();
        var seen = new List<string>();
        m_onNote = text =>
        {
            if (text is "A:OnDestroy" or "A:Finalize")
            {
                seen.Add(text + ":" + probe.CachedFunctions);
            }
        };

        EngineObject.DestroyImmediate(probe);

        // Class A defines eight events, so eight functions are cached during OnDestroy. Finalize
        // sees none, not even its own, so it must be fetched before the cache is cleared and
        // called afterwards.
        Assert.Equal(["A:OnDestroy:8", "A:Finalize:0"], seen);
        Assert.Null(probe.luaObj);
    }

    [Fact]
    public void FocusAndPauseReachLuaAsBooleans()
    {
        Spawn("Watcher");

        m_lua.Host.SetFocused(false);
        m_lua.Host.SetPaused(true);
        m_lua.Host.SetPaused(false);

        // The Lua functions note the type as well as the value, because a number or a string in
        // place of the boolean would be truthy in Lua even when it means false.
        Expect("Focus:boolean:false", "Pause:boolean:true", "Pause:boolean:false");
    }

    [Fact]
    public void TheQuitPassReachesEveryRegisteredComponentWhateverItsActivity()
    {
        var awake = Spawn("Talker");
        var asleep = Spawn("Sleeper");
        m_lua.Step();
        Expect("Sleeper:Update");
        // Deactivating the object stops Update although the component's own Enabled stays true.
        // Sleeper has no OnDisable function, so nothing is noted.
        asleep.SceneObject.SetActive(false);
        m_lua.Step();
        Assert.True(asleep.Enabled);
        Assert.Empty(m_notes);

        m_lua.Host.Shutdown();

        // Talker has no Update function and Sleeper is inactive, yet both get the quit call, so
        // that pass follows registration and not the update list. EndGame comes after it.
        Expect("Talker:OnApplicationQuit", "Sleeper:OnApplicationQuit", "EndGame");
        Assert.False(awake.IsAlive);
    }

    [Fact]
    public void AFailingComponentNeitherStopsThePassNorLeavesItOpen()
    {
        var failing = Spawn<ThrowingBehaviour>("A");
        Spawn("B");
        m_notes.Clear();
        // Set after spawning, so that just the update calls fail and A is otherwise registered as
        // usual.
        failing.Throw = true;
        LuaBehaviour? late = null;
        m_onNote = text =>
        {
            if (text == "B:Update" && late == null)
            {
                late = Spawn("C");
            }
        };

        m_lua.Step(2);

        // A:Update is absent because the override throws before it reaches Lua, while A's
        // LateUpdate still runs. C:Start in the second frame shows that the first pass was closed
        // and its waiting component let in.
        Expect("A:Start", "B:Start", "B:Update", "C:Awake", "C:OnEnable", "A:LateUpdate", "B:LateUpdate",
            "C:Start", "B:Update", "C:Update", "A:LateUpdate", "B:LateUpdate", "C:LateUpdate");
        Assert.Equal(2, m_lua.Logged.Count(l => l.Kind == LogKind.Exception && l.Text.Contains("native failure")));
        Assert.Equal(LuaWrapperManager.IterationState.None, LuaWrapperManager.Instance.iterationState);
    }

    [Fact]
    public void AComponentWhoseParentGoesInactiveDuringAPassIsSkippedAndResumesInItsPlace()
    {
        Spawn("A");
        var b = Spawn("B");
        Spawn("C");
        var parent = new SceneObject("parent");
        b.Transform.SetParent(parent.Transform);
        m_lua.Step();
        m_notes.Clear();
        m_onNote = text =>
        {
            if (text == "A:Update")
            {
                // Toggles the parent, so the first frame switches B off and the second switches it
                // on again, both before the pass reaches B.
                parent.SetActive(!parent.ActiveSelf);
            }
        };

        m_lua.Step();
        Expect("A:Update", "B:OnDisable", "C:Update", "A:LateUpdate", "C:LateUpdate");

        m_lua.Step();
        // B is called in the very pass that reactivated it, between A and C.
        Expect("A:Update", "B:OnEnable", "B:Update", "C:Update", "A:LateUpdate", "B:LateUpdate", "C:LateUpdate");
    }

    [Fact]
    public void AStateDisposedByAnUpdateEndsTheLuaCallsOfThatPassAndLeavesItClosed()
    {
        Spawn("A");
        Spawn("B");
        m_lua.Step();
        m_notes.Clear();
        m_onNote = text =>
        {
            if (text == "A:Update")
            {
                m_lua.Manager.Env!.Dispose();
            }
        };

        // Calls the update pass directly, not through a frame step, so that no other phase runs on
        // the disposed state.
        LuaWrapperManager.Instance.OnOrrelUpdate();

        // B is still in the list after A but must not be called, since its Lua function belongs to
        // the disposed state.
        Expect("A:Update");
        Assert.True(m_lua.Manager.Env!.IsDisposed);
        Assert.Equal(LuaWrapperManager.IterationState.None, LuaWrapperManager.Instance.iterationState);
    }

    [Fact]
    public void SubclassEventsReachTheirLuaFunctionsAndLetLuaErrorsThrough()
    {
        var actor = Spawn<LuaActorBehaviour>("Actor");
        var dragged = Spawn<LuaDraggableBehaviour>("Dragged");

        actor.OnTriggerEnter("wall");
        // Actor has no function for this event, so the call does nothing and leaves no note.
        // OnDrag on Dragged below behaves the same way.
        actor.OnTriggerExit("wall");
        actor.OnAnimationEvent("step");
        dragged.OnPointerClick("tap");
        dragged.OnDrop("card");
        dragged.OnDrag("ignored");

        Expect("OnTriggerEnter:wall", "OnAnimationEvent:step", "OnClick:tap", "OnDrop:card");
        // Unlike the life events, whose errors are logged, these events pass a Lua error on to
        // whoever raised them.
        Assert.Throws<LuaException>(actor.OnAnimatorMove);
    }

    [Fact]
    public void ADestroyedSubclassForwardsNoMoreEvents()
    {
        var actor = Spawn<LuaActorBehaviour>("Actor");
        var dragged = Spawn<LuaDraggableBehaviour>("Dragged");
        EngineObject.DestroyImmediate(actor);
        EngineObject.DestroyImmediate(dragged);

        actor.OnTriggerEnter("wall");
        // This Lua function raises an error whenever it runs, so returning quietly proves that the
        // call was not forwarded.
        actor.OnAnimatorMove();
        dragged.OnPointerClick("tap");

        Expect();
    }

    [Fact]
    public void SigningInWithoutRegistrationIsRefused()
    {
        var obj = new SceneObject("unregistered");
        // The object is inactive before the component is added, so its start-up does not run and
        // it stays unregistered.
        obj.SetActive(false);
        var behaviour = obj.AddComponent<LuaBehaviour>();

        var error = Assert.Throws<InvalidOperationException>(() => LuaWrapperManager.Instance.SignBehaviour(behaviour, true, false, false));

        Assert.Equal("not registered", error.Message);
    }

    [Fact]
    public void SigningInWhileWaitingForRegistrationIsRefused()
    {
        Spawn("A");
        m_lua.Step();
        InvalidOperationException? error = null;
        LuaBehaviour? waiting = null;
        m_onNote = text =>
        {
            if (text == "A:Update" && waiting == null)
            {
                waiting = Spawn("B");
                // Inside the pass the new component is only queued, so signing in must be refused
                // with a different message than for an unregistered one.
                error = Assert.Throws<InvalidOperationException>(() => LuaWrapperManager.Instance.SignBehaviour(waiting, true, false, false));
            }
        };

        m_lua.Step();

        Assert.Equal("waiting register", error!.Message);
        Assert.False(waiting!.isWaitingRegister);
        // After the pass B is registered but its Start has not come yet, so the node is the one
        // entry that is set.
        Assert.Equal((waiting.node, null, null, null), waiting.GetContract());
    }

    /// <summary>
    /// Bool text is compared without regard to case and anything unknown gives false; integer text
    /// that does not parse gives 0. Lua integers come back as long, hence 42L.
    /// </summary>
    [Theory]
    [InlineData(LuaValueType.LVT_Bool, "TRUE", true)]
    [InlineData(LuaValueType.LVT_Bool, "yes", false)]
    [InlineData(LuaValueType.LVT_Integer, "42", 42L)]
    [InlineData(LuaValueType.LVT_Integer, "12a", 0L)]
    [InlineData(LuaValueType.LVT_String, "text", "text")]
    public void SceneValuesReachTheLuaObjectTypedAndAfterInjections(LuaValueType type, string text, object expected)
    {
        var obj = new SceneObject("valued");
        obj.SetActive(false);
        var behaviour = obj.AddComponent<LuaBehaviour>();
        behaviour.luaClassName = "Quiet";
        // The injection and the value share one name on purpose: the value must win, which holds
        // only if it is written after the injection.
        behaviour.injections = [new LuaInjection { name = "value", value = obj.Transform }];
        behaviour.luaValues = [new LuaValue { type = type, name = "value", value = text }];
        obj.SetActive(true);

        Assert.Equal(expected, behaviour.luaObj!.Get<object>("value"));
        Assert.Same(behaviour, behaviour.luaObj.Get<object>("iBehaviour"));
        Assert.Same(obj, behaviour.luaObj.Get<object>("iGameObject"));
        Assert.Same(obj.Transform, behaviour.luaObj.Get<object>("iTransform"));
    }

    private static LuaBehaviour Spawn(string luaClass) => Spawn<LuaBehaviour>(luaClass);

    /// <summary>
    /// The object is inactive while the component is set up, because activating it runs Awake,
    /// which needs luaClassName to create the Lua object.
    /// </summary>
    private static T Spawn<T>(string luaClass) where T : LuaBehaviour, new()
    {
        var obj = new SceneObject(luaClass);
        obj.SetActive(false);
        var behaviour = obj.AddComponent<T>();
        behaviour.luaClassName = luaClass;
        obj.SetActive(true);
        return behaviour;
    }

    /// <summary>
    /// Compares the exact order and then clears the notes, so a later call covers just what
    /// happened since this one. Without arguments it demands that nothing was noted.
    /// </summary>
    private void Expect(params string[] calls)
    {
        Assert.Equal(calls, m_notes);
        m_notes.Clear();
    }

    public sealed class CacheProbe : LuaBehaviour
    {
        /// <summary>
        /// Counts the function slots that are filled at the moment of reading, so a hook can sample
        /// them in the middle of a teardown.
        /// </summary>
        public int CachedFunctions =>
            new[] { luaAwake, luaStart, luaUpdate, luaFixedUpdate, luaLateUpdate, luaOnEnable, luaOnDisable, luaOnDestroy,
                luaOnApplicationFocus, luaOnApplicationPause, luaOnApplicationQuit, luaFinalize, luaOnCustomEvent }
            .Count(f => f != null);
    }

    public sealed class ThrowingBehaviour : LuaBehaviour
    {
        public bool Throw;

        /// <summary>
        /// Throws before the base call, so the error comes from C# and the Lua Update is not
        /// reached.
        /// </summary>
        public override void OnOrrelUpdate()
        {
            if (Throw)
            {
                throw new InvalidOperationException("native failure");
            }

            base.OnOrrelUpdate();
        }
    }

    private sealed class NotingWrapper(List<string> notes) : ILuaWrapper
    {
        /// <summary>
        /// Must be null again once the wrapper has been unregistered.
        /// </summary>
        public LinkedListNode<ILuaWrapper>? node { get; set; }

        public void OnLuaDispose() => notes.Add("wrapper:OnLuaDispose");
    }
}
