using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Prefab templates loaded from bundles. A template is kept inactive so its components never start; the active
/// flag its file gave the root is kept here and given to each instance.
/// </summary>
internal static class PrefabTemplates
{
    private static readonly ConditionalWeakTable<SceneObject, StrongBox<bool>> s_storedActive = new();

    public static void Remember(SceneObject root, bool storedActive) => s_storedActive.AddOrUpdate(root, new StrongBox<bool>(storedActive));

    /// <summary>The active flag an instance of <paramref name="template"/> gets.</summary>
    public static bool ActiveOf(SceneObject template) =>
        s_storedActive.TryGetValue(template, out var stored) ? stored.Value : template.ActiveSelf;
}
