using Engine.Assets;
using Engine.Core;
using Engine.Math;

namespace Engine.Tests.Assets;

/// <summary>A behaviour with fields of every kind prefab files set, recording what it saw when it woke.</summary>
public sealed class Mover : Behaviour, IStoredObjectHooks
{
    public float speed;
    public Vector3 target;
    public Color tint;
    public SceneObject? other;
    public Mover? peer;
    public Transform? anchor;
    public List<SceneObject> list = [];
    public TestLevel? data;
    public TextAsset? script;
    [StoredField] private int m_secret = -1;
    public int awakeCount;
    public bool fieldsSetAtAwake;
    public int beforeStoreCalls;
    public int afterLoadCalls;

    public int Secret => m_secret;

    public void OnBeforeStore() => beforeStoreCalls++;

    public void OnAfterLoad() => afterLoadCalls++;

    protected override void Awake()
    {
        awakeCount++;
        fieldsSetAtAwake = speed != 0 && afterLoadCalls > 0;
    }
}

/// <summary>Plain data that can point back at itself.</summary>
public sealed class Link
{
    public string label = "";
    public Link? next;
}

/// <summary>A component holding plain data, possibly cyclic.</summary>
public sealed class Chain : Component
{
    public Link? head;
}
