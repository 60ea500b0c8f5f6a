using Engine.Math;

namespace Engine.Ui;

/// <summary>An image of an interface package: its region of an atlas and its nine-slice grid.</summary>
public sealed class UiPackageItem(string id, string name, UiTexture texture, Rect? nineSlice)
{
#pragma warning disable IDE1006
    public string id { get; } = id;

    public string name { get; } = name;

    public UiTexture texture { get; } = texture;

    public Rect? nineSlice { get; } = nineSlice;
#pragma warning restore IDE1006
}
