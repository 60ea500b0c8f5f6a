namespace Engine.Tests.Lua;

public static class SampleServices
{
    public static string Describe(BindingSample sample, string prefix) => $"{prefix}:{sample.Number}";

    public static string Describe(DerivedSample sample, int times) => $"derived*{times}";

    public static string Kind(BindingSample sample, bool flag) => "service";

    public static string Unrelated(string text) => text;

    public static string Which(BindingSample sample) => "base";

    public static string Which(DerivedSample sample) => "derived";

    public static bool Split(BindingSample sample, string text, out string head, ref int length)
    {
        head = text[..1];
        length += text.Length - 1;
        return true;
    }
}
