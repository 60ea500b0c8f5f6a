namespace Engine.Graphics;

/// <summary>Maps shader property names to small integer ids so lookups during drawing do not hash strings.</summary>
public static class ShaderPropertyIds
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [];

    public static int ToId(string name)
    {
        lock (s_gate)
        {
            if (!s_ids.TryGetValue(name, out var id))
            {
                id = s_names.Count;
                s_names.Add(name);
                s_ids.Add(name, id);
            }

            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (s_gate)
        {
            return id >= 0 && id < s_names.Count ? s_names[id] : string.Empty;
        }
    }
}
