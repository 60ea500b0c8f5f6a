namespace Engine.Tests.Lua;

/// <summary>A type with one member of every kind the binding supports.</summary>
public class BindingSample
{
    private readonly List<Action<int>> m_listeners = [];
    private readonly Dictionary<int, string> m_slots = [];

    public BindingSample()
    {
    }

    public BindingSample(int number)
    {
        Number = number;
    }

    public static int Counter;

    public int Number;

    public readonly int Fixed = 7;

    public static string Label { get; set; } = "label";

    public string? Name { get; set; }

    public SampleColor Color { get; set; } = SampleColor.Green;

    public int ListenerCount => m_listeners.Count;

    public string this[int key]
    {
        get => m_slots.TryGetValue(key, out var v) ? v : "none";
        set => m_slots[key] = value;
    }

    public static int Twice(int x) => x * 2;

    public static int? Half(short? x) => x / 2;

    public string Kind(int x) => "int";

    public string Kind(double x) => "double";

    public string Kind(string x) => "string";

    public string Kind(BindingSample x) => "sample";

    public string Kind(int a, int b) => "two";

    public bool TryDivide(int a, int b, out int quotient, out int remainder)
    {
        quotient = b == 0 ? 0 : a / b;
        remainder = b == 0 ? 0 : a % b;
        return b != 0;
    }

    public int Bump(ref int value, int by = 1)
    {
        value += by;
        return value * 10;
    }

    public int Count(int[] items) => items.Length;

    public int Sum(List<double> items) => (int)items.Sum();

    public string Join(Dictionary<string, int> map) => string.Join(",", map.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));

    public byte[] Echo(byte[] bytes) => bytes;

    public int Length(byte[] bytes) => bytes.Length;

    public SampleColor Next(SampleColor color) => color == SampleColor.Red ? SampleColor.Green : SampleColor.Red;

    public int[] Range(int n) => Enumerable.Range(0, n).ToArray();

    public List<string> Names() => ["a", "b"];

    public object Circle() => new SampleCircle();

    public Dictionary<string, int> Map() => new() { ["a"] = 1, ["Count"] = 5 };

    public void AddListener(Action<int> listener) => m_listeners.Add(listener);

    public void RemoveListener(Action<int> listener) => m_listeners.Remove(listener);

    public void Fire(int value)
    {
        foreach (var listener in m_listeners.ToList())
        {
            listener(value);
        }
    }

    public int Apply(Func<int, int, int> function, int a, int b) => function(a, b);

    public Func<int, int> Adder(int by) => x => x + by;

    public BindingSample Self() => this;

    public BindingSample Make(int number) => new DerivedSample { Number = number };

    public BindingSample MakeDeep() => new DeepSample();

    public void Throw(string message) => throw new InvalidOperationException(message);

    public void ThrowUnreadable() => throw new UnreadableMessageException();
}
