using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Shows the image an address names: "ui://package/item" from a registered package, anything else through
/// <see cref="LoadExternal"/>, which a subclass fills by calling <see cref="OnExternalLoadSuccess"/> or
/// <see cref="OnExternalLoadFailed"/>. An external image that arrives after the loader was disposed, or when it already
/// shows one, goes straight to <see cref="FreeExternal"/>.
/// </summary>
public class UiLoader : UiObject
{
    private string m_url = string.Empty;
    private bool m_external;

#pragma warning disable IDE1006
    public virtual string url
    {
        get => m_url;
        set
        {
            value ??= string.Empty;
            if (value == m_url)
            {
                return;
            }

            ClearContent();
            m_url = value;
            LoadContent();
        }
    }

    /// <summary>The texture shown, or null.</summary>
    public UiTexture? texture { get; private set; }

    /// <summary>The image the loader shows (its texture region), or null.</summary>
    public UiImage image { get; } = new();
#pragma warning restore IDE1006

    /// <summary>Frees the shown texture (external ones through <see cref="FreeExternal"/>); a second call does nothing.</summary>
    public override void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        ClearContent();
        base.Dispose();
    }

    internal override void Draw(UiBatch batch, in UiDrawState state) => image.DrawRegion(batch, state, width, height);

    /// <summary>Hands an externally loaded texture to the loader; null counts as a failure.</summary>
    public void OnExternalLoadSuccess(UiTexture? loaded)
    {
        if (loaded == null)
        {
            OnExternalLoadFailed();
            return;
        }

        if (isDisposed || !m_external || texture != null)
        {
            FreeExternal(loaded);
            return;
        }

        texture = loaded;
        image.texture = loaded;
    }

    public void OnExternalLoadFailed()
    {
        if (!isDisposed)
        {
            Log.Warning($"Loader '{name}': cannot load '{m_url}'");
        }
    }

    /// <summary>Starts loading an address that no package holds.</summary>
    protected virtual void LoadExternal() => OnExternalLoadFailed();

    /// <summary>Releases a texture that <see cref="LoadExternal"/> gave.</summary>
    protected virtual void FreeExternal(UiTexture freed) => freed.Dispose();

    private void LoadContent()
    {
        if (m_url.Length == 0)
        {
            return;
        }

        if (m_url.StartsWith(UiPackageRegistry.UrlPrefix, StringComparison.Ordinal))
        {
            var item = UiPackageRegistry.GetItemByUrl(m_url);
            if (item?.texture == null)
            {
                Log.Warning($"Loader '{name}': no image at '{m_url}'");
                return;
            }

            texture = item.texture;
            image.texture = texture;
            image.nineSlice = item.nineSlice;
            return;
        }

        m_external = true;
        LoadExternal();
    }

    private void ClearContent()
    {
        var shown = texture;
        texture = null;
        image.texture = null;
        image.nineSlice = null;
        if (shown != null && m_external)
        {
            FreeExternal(shown);
        }

        m_external = false;
    }
}
