using Base;
using Engine.Ui;

/// <summary>Adds and removes interface packages that live in the resource catalogue under <see cref="k_guiPackageDir"/>.</summary>
public static class GuiPkgUtil
{
    public const string k_guiPackageDir = "UIRes/Gui/";

    /// <summary>Registers the package "UIRes/Gui/" + name; its files load through the resource loader.</summary>
    public static UiPackage? Add(string package) => UiPackageRegistry.AddPackage(k_guiPackageDir + package, LoadResource);

    public static object? LoadResource(string name, string extension, Type type, out UiDestroyMethod destroyMethod)
    {
        name = name.Replace('\\', '/');
        destroyMethod = UiDestroyMethod.Unload;
        return ResourceLoader.Load(name + extension, type);
    }

    /// <summary>Removes a package; a refusal reaches the caller unless the application is quitting, when it is only a warning.</summary>
    public static void Del(string package)
    {
        try
        {
            UiPackageRegistry.RemovePackage(package);
        }
        catch (Exception ex) when (UiPackageRegistry.quitting)
        {
            Debugger.LogWarning("Quitting: " + ex.Message);
        }
    }
}
