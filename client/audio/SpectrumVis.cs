/*
 * Drives a row of bars from SpectrumKernel.spects. Start saves the base colour, then Update
 * fetches the kernel afresh each frame, eases each bar's scale toward its magnitude and tints its
 * material. barColor is one working colour shared by the whole row, rewritten for each bar just
 * before it is applied.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Math;

/// <summary>Scales and colours a row of bars from the kernel's magnitudes, bar i from magnitude i.</summary>
#pragma warning disable IDE1006 // the members keep the names the scene gives
public sealed class SpectrumVis : Behaviour
{
    public SceneObject[] cubes = [];
    public Color barColor = new(1, 1, 1, 1);
    /// <summary>
    /// Used twice: as the factor from magnitude to target scale, and as the easing speed per
    /// second.
    /// </summary>
    public float sizePower = 20;
    public axisStrech stretchAxis = axisStrech.dy;
    public channelColour currentChannel = channelColour.red;
    /// <summary>
    /// The three base levels are taken from barColor in Start; later tints are offsets from them.
    /// </summary>
    public float currentRed;
    public float currentGreen;
    public float currentBlue;
    public float colorPower = 12;
    private bool mWarned;

    public enum axisStrech
    {
        dx = 0,
        dy = 1,
        dz = 2,
        dyAndDz = 3,
        all = 4,
    }

    public enum channelColour
    {
        red = 0,
        green = 1,
        blue = 2,
        all = 3,
    }

    protected override void Start()
    {
        currentRed = barColor.R;
        currentGreen = barColor.G;
        currentBlue = barColor.B;
    }

    /// <summary>Without a kernel it waits for one; bars beyond the kernel's magnitudes are left alone, with one warning.</summary>
    protected override void Update()
    {
        if (SpectrumKernel.Instance is not { } kernel)
        {
            return;
        }

        var spects = kernel.spects;
        if (cubes.Length > spects.Length && !mWarned)
        {
            mWarned = true;
            Log.Warning($"SpectrumVis: {cubes.Length} bars but only {spects.Length} magnitudes; the rest stay as they are");
        }

        // The fraction of the remaining distance covered this frame: 0.016 s at 20 gives 0.32. The
        // cap at 1 keeps a long frame from overshooting the target.
        var t = Math.Clamp(Time.DeltaTime * sizePower, 0, 1);
        for (var i = 0; i < cubes.Length && i < spects.Length; i++)
        {
            if (cubes[i] is not { IsAlive: true } bar)
            {
                continue;
            }

            var target = spects[i] * sizePower;
            var s = bar.Transform.LocalScale;
            var x = stretchAxis is axisStrech.dx or axisStrech.all;
            var y = stretchAxis is axisStrech.dy or axisStrech.dyAndDz or axisStrech.all;
            var z = stretchAxis is axisStrech.dz or axisStrech.dyAndDz or axisStrech.all;
            // Axes not selected keep their scale. With magnitude 0.5 and sizePower 20 the target
            // is 10, so a scale of 1 at t 0.32 becomes 3.88.
            bar.Transform.LocalScale = new Vector3(
                x ? s.X + (target - s.X) * t : s.X,
                y ? s.Y + (target - s.Y) * t : s.Y,
                z ? s.Z + (target - s.Z) * t : s.Z);
            // Added to the saved base, not to the last result, so tints don't build up from bar to
            // bar or frame to frame.
            var f = spects[i] * colorPower;
            switch (currentChannel)
            {
                case channelColour.red:
                    barColor.R = currentRed + f;
                    break;
                case channelColour.green:
                    barColor.G = currentGreen + f;
                    break;
                case channelColour.blue:
                    barColor.B = currentBlue + f;
                    break;
                case channelColour.all:
                    barColor.R = currentRed + f;
                    barColor.G = currentGreen + f;
                    barColor.B = currentBlue + f;
                    break;
            }

            // A bar without a renderer or material is still scaled, just not coloured.
            if (bar.GetComponent<Renderer>()?.Material is { } material)
            {
                material.SetColor("_Color", barColor);
                material.SetColor("_TintColor", barColor);
            }
        }
    }
}
#pragma warning restore IDE1006
