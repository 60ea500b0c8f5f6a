using Engine.Ui;
using QK.LuaHost;

namespace QK.Gui;

/// <summary>
/// The game's interface loader: external images are loaded and freed by its Lua object of the class "QKGLoader",
/// which lets go when the Lua state is disposed.
/// </summary>
public class QKLuaGloader : UiLoader, ILuaWrapper
{
    public const string k_luaClassName = "QKGLoader";
    private const string PrevUrlChangedName = "PrevUrlChanged";

    private LuaLoaderCompanion? m_companion;

    public QKLuaGloader()
    {
        GLoaderTextureRelease.EnsureSubscribed();
        InitLua();
    }

#pragma warning disable IDE1006
    public LinkedListNode<ILuaWrapper>? node { get; set; }

    public Engine.Lua.LuaTable? luaObj => m_companion?.Obj;

    public override string url
    {
        get => base.url;
        set
        {
            if (value != base.url)
            {
                m_companion?.Call(PrevUrlChangedName);
            }

            base.url = value;
        }
    }
#pragma warning restore IDE1006

    public override void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        m_companion?.Call(LuaLoaderCompanion.DisposeName);
        base.Dispose();
        TiniLua();
    }

    public void OnLuaDispose() => TiniLua();

    protected override void LoadExternal() => m_companion?.Call(LuaLoaderCompanion.LoadExternalName);

    protected override void FreeExternal(UiTexture freed) => m_companion?.Call(LuaLoaderCompanion.FreeExternalName, freed, true);

    private void InitLua()
    {
        m_companion = LuaLoaderCompanion.Create(k_luaClassName, this, [LuaLoaderCompanion.LoadExternalName, LuaLoaderCompanion.FreeExternalName, LuaLoaderCompanion.DisposeName, PrevUrlChangedName]);
        if (m_companion != null)
        {
            LuaWrapperManager.Instance.Register(this);
        }
    }

    private void TiniLua()
    {
        LuaWrapperManager.Instance.Unregister(this);
        m_companion?.Dispose();
        m_companion = null;
    }
}
