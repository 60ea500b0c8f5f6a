using Engine.Assets;
using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>A sprite with a tint colour, the colour white unless set.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;
}
