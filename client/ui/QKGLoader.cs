using Engine.Ui;

/// <summary>
/// The authoring tools' interface loader: its Lua object of the class <see cref="luaClassName"/> loads and frees
/// external images and hears of the loader joining and leaving the stage.
/// </summary>
public class QKGLoader : UiLoader
{
    private const string OnAddedToStageName = "OnAddedToStage";
    private const string OnRemoveFromStageName = "OnRemoveFromStage";

    private LuaLoaderCompanion? m_companion;

    public QKGLoader()
    {
        GLoaderTextureRelease.EnsureSubscribed();
        InitLua();
    }

#pragma warning disable IDE1006
    public static string luaClassName { get; set; } = "QKGLoader";

    public Engine.Lua.LuaTable? luaObj => m_companion?.Obj;
#pragma warning restore IDE1006

    public override void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        m_companion?.Call(LuaLoaderCompanion.DisposeName);
        base.Dispose();
        m_companion?.Dispose();
        m_companion = null;
    }

    public void OnAddedToStage() => m_companion?.Call(OnAddedToStageName);

    public void OnRemoveFromStage() => m_companion?.Call(OnRemoveFromStageName);

    protected virtual void InitLua() =>
        m_companion = LuaLoaderCompanion.Create(luaClassName, this, [LuaLoaderCompanion.LoadExternalName, LuaLoaderCompanion.FreeExternalName, LuaLoaderCompanion.DisposeName, OnAddedToStageName, OnRemoveFromStageName]);

    protected override void LoadExternal() => m_companion?.Call(LuaLoaderCompanion.LoadExternalName);

    protected override void FreeExternal(UiTexture freed) => m_companion?.Call(LuaLoaderCompanion.FreeExternalName, freed, true);
}
