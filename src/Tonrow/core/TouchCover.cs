using System.Numerics;

namespace Varnel.Tonrow.Core;

/// <summary>One finger's current touch as the board keeps it.</summary>
public class TouchCover
{
    public const int PhaseBegan = 0, PhaseMoved = 1, PhaseStationary = 2, PhaseEnded = 3, PhaseCancelled = 4;

    /// <summary>The platform's numbering: began 0, moved 1, stationary 2, ended 3, cancelled 4.</summary>
    public int phase = PhaseCancelled;
    /// <summary>Screen pixels, z 0.</summary>
    public Vector3 position;
    public int fingerId;
    /// <summary>How hard the finger pressed, 0..1 (a MIDI key's velocity); the notes it plays follow it.</summary>
    public float pressure = 1f;

    public TouchCover(int fingerId) { this.fingerId = fingerId; }

    /// <summary>Makes a kept record new again for another finger (the board reuses records).</summary>
    internal void Renew(int id)
    {
        fingerId = id;
        phase = PhaseCancelled;
        position = Vector3.Zero;
        pressure = 1f;
    }
}
