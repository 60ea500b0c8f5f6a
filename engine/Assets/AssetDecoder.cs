namespace Engine.Assets;

/// <summary>
/// Turns the payload of one asset type into its object. Loading runs in two steps: <see cref="Prepare"/> may run on
/// a worker thread (parsing, image decoding), <see cref="Complete"/> runs on the main thread (GPU uploads, scene
/// objects, resolving references). A decoder reports bad data through <see cref="AssetDecodeContext.Fail"/>.
/// </summary>
public abstract class AssetDecoder
{
    /// <summary>The type name an index entry carries for this kind of asset.</summary>
    public abstract string TypeName { get; }

    /// <summary>The type of the objects this decoder produces; loads asking for an unrelated type skip the decode.</summary>
    public abstract Type AssetType { get; }

    /// <summary>Thread-free work on the payload; null means failed (and was reported).</summary>
    public virtual object? Prepare(AssetDecodeContext context, byte[] payload) => payload;

    /// <summary>Main-thread step that builds the asset from what <see cref="Prepare"/> returned; null means failed.</summary>
    public abstract object? Complete(AssetDecodeContext context, object prepared);
}
