namespace Engine.Lua;

/// <summary>
/// The Lua half of the boundary, run once per state. C# callbacks never raise Lua errors themselves
/// (a Lua error long-jumps over the managed frames between it and its <c>pcall</c>): a failing C#
/// function leaves the raiser here in a to-be-closed slot, and its <c>__close</c> raises the message
/// at the caller once the C function has returned; accessors return the failure marker instead, and
/// the indexers made here raise it. The error handler keeps the message and the traceback apart for
/// <see cref="LuaException"/>. The standard library is cut down to what scripts may use.
/// </summary>
internal static class LuaBootstrap
{
    public const string Source = """
        local FAIL, sourcefile = ...
        local error, type, tostring, traceback = error, type, tostring, debug.traceback
        local setmetatable, load, loadfile = setmetatable, load, loadfile
        local os, debug, package = os, debug, package
        local searchers, preload, loaded = package.searchers, package.preload, package.loaded

        -- Scripts arrive in downloaded packages. They get no files beyond loading source text from them,
        -- no processes or native libraries, no precompiled chunks (Lua does not verify them: a damaged one corrupts memory), and no reach
        -- into other functions' locals or into the metatables that keep bound objects sound.
        io, loaded.io = nil, nil
        _G.os = { clock = os.clock, date = os.date, difftime = os.difftime, time = os.time }
        _G.debug = { traceback = traceback, getinfo = debug.getinfo }
        loaded.os, loaded.debug = _G.os, _G.debug
        package.loadlib, package.searchpath = nil, nil
        function _G.load(chunk, name, mode, ...) return load(chunk, name, "t", ...) end
        -- Level 3 is the script that called loadfile or dofile.
        local function loadsource(what, name, ...)
          if type(name) ~= "string" then
            error("bad argument #1 to '" .. what .. "' (file name expected, got " .. type(name) .. ")", 3)
          end
          local ok, e = sourcefile(name)
          if not ok then return nil, e end
          return loadfile(name, "t", ...)
        end
        function _G.loadfile(name, mode, ...)
          local f, e = loadsource("loadfile", name, ...)
          return f, e
        end
        function _G.dofile(name)
          local f, e = loadsource("dofile", name)
          if f == nil then error(e, 0) end
          return f()
        end

        -- Modules come from the built-ins and the script loaders only, never from whatever files lie on
        -- the search paths (Lua source, or native libraries through the C searchers).
        for i = #searchers, 2, -1 do searchers[i] = nil end
        local h = {}
        -- Level 1 is __close itself, 2 the C function that failed, 3 its caller.
        h.raiser = setmetatable({ false }, { __close = function(r) local e = r[1] r[1] = false error(e, 3) end })
        function h.handler(e)
          if type(e) ~= "string" then e = tostring(e) end
          return { e, traceback(nil, 2) }
        end
        h.objects = setmetatable({}, { __mode = "v" })
        function h.get(t, k) return t[k] end
        function h.set(t, k, v) t[k] = v end
        function h.addSearcher(s) searchers[#searchers + 1] = s end
        function h.preload(name, opener) preload[name] = opener end
        function h.index(methods, getters, indexer, name, stringKeys)
          return function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local r, e = g(self)
              if r == FAIL then error(e, 2) end
              return r
            end
            if indexer ~= nil and (stringKeys or type(k) ~= "string") then
              local r, e = indexer(self, k)
              if r == FAIL then error(e, 2) end
              return r
            end
            error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
          end
        end
        function h.newindex(setters, indexer, name, stringKeys)
          return function(self, k, v)
            local s = setters[k]
            if s ~= nil then
              local r, e = s(self, v)
              if r == FAIL then error(e, 2) end
              return
            end
            if indexer ~= nil and (stringKeys or type(k) ~= "string") then
              local r, e = indexer(self, k, v)
              if r == FAIL then error(e, 2) end
              return
            end
            error("'" .. tostring(k) .. "' is not a settable member of " .. name, 2)
          end
        end
        return h
        """;
}
