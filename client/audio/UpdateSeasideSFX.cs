/*
 * Rescans every shore point each frame and moves the emitter straight to the winner, with no
 * smoothing and no state kept between frames.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Math;

/// <summary>Keeps the shore's ambience emitter at the shore point nearest to listener 0.</summary>
#pragma warning disable IDE1006 // the members keep the names the scene gives
public sealed class UpdateSeasideSFX : Behaviour
{
    public Transform? SeasideSFX;
    public Transform[] SeasidePoints = [];

    protected override void Update()
    {
        AudioRuntime.StudioSystem.GetListenerAttributes(0, out var listener);
        var best = Vector3.Zero;
        // Infinity lets the first point at a finite distance win; the strict comparison below then
        // keeps the earlier of two equally near points.
        var bestDistance = float.PositiveInfinity;
        foreach (var point in SeasidePoints)
        {
            var distance = Vector3.Distance(point.Position, listener.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = point.Position;
            }
        }

        if (SeasideSFX != null)
        {
            SeasideSFX.Position = best;
        }
    }
}
#pragma warning restore IDE1006
