namespace Engine.Ui;

/// <summary>What a <see cref="UiTexture"/> does with its image when it is disposed.</summary>
public enum UiDestroyMethod
{
    /// <summary>Frees the image: it belongs to the texture alone.</summary>
    Destroy = 0,

    /// <summary>Leaves the image to the resource system that loaded it.</summary>
    Unload = 1,

    /// <summary>Hands the texture to <see cref="UiTexture.CustomDestroyMethod"/>.</summary>
    Custom = 2,

    /// <summary>Does nothing with the image.</summary>
    None = 3,
}
