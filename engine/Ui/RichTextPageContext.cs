using Engine.Core;

namespace Engine.Ui;

/// <summary>The loaders that rich text makes for its inline images; purging disposes all of them, shown or kept.</summary>
public static class RichTextPageContext
{
    private static Loaders Here => EngineContext.Current.GetOrAdd(static () => new Loaders());

    /// <summary>A loader for an inline image, made by the factory (so of the loader extension's class).</summary>
    internal static UiLoader TakeLoader()
    {
        var here = Here;
        var pool = here.Kept;
        if (pool.Count == 0)
        {
            var made = UiFactory.NewLoader();
            here.Made.Add(made);
            return made;
        }

        var loader = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        return loader;
    }

    internal static void GiveBack(UiLoader loader)
    {
        if (loader.isDisposed)
        {
            return;
        }

        loader.url = string.Empty;
        loader.parent?.RemoveChild(loader);
        Here.Kept.Add(loader);
    }

    /// <summary>Disposes every kept loader.</summary>
    public static void Purge()
    {
        var here = Here;
        var loaders = here.Made.ToArray();
        here.Made.Clear();
        here.Kept.Clear();
        foreach (var loader in loaders)
        {
            try
            {
                loader.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private sealed class Loaders
    {
        public readonly List<UiLoader> Made = [];
        public readonly List<UiLoader> Kept = [];
    }
}
