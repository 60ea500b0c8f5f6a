using Engine.Core;

namespace Engine.Ui;

/// <summary>Makes the toolkit's objects; the loader extension, when set, makes every loader.</summary>
public static class UiFactory
{
    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    /// <summary>Makes every loader the toolkit creates from now on; null gives plain <see cref="UiLoader"/>s.</summary>
    public static void SetLoaderExtension(Func<UiLoader>? creator) => Here.LoaderCreator = creator;

    public static UiLoader NewLoader() => Here.LoaderCreator?.Invoke() ?? new UiLoader();

    private sealed class State
    {
        public Func<UiLoader>? LoaderCreator;
    }
}
