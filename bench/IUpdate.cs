namespace Bench;

/// <summary>The reference shape: a plain per-frame callback, called from a plain list.</summary>
public interface IUpdate
{
    void Update();
}
