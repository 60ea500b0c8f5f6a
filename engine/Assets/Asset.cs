namespace Engine.Assets;

/// <summary>Base of the asset types this layer defines itself; a destroyed asset stays readable but is no longer alive.</summary>
public abstract class Asset
{
    public string Name { get; set; } = string.Empty;

    public bool IsAlive { get; private set; } = true;

    /// <summary>Frees what the asset holds; later calls do nothing.</summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        OnDestroy();
    }

    protected virtual void OnDestroy()
    {
    }

    public override string ToString() => Name;
}
