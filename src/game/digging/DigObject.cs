using Tarvex.Engine;
using Tarvex.Game.Quenby.Scripts.Core;

namespace Tarvex.Game;

/// <summary>A surface and the part of the trench that lies on it.</summary>
public sealed class DigObject(IDiggable? diggable, Hole hole)
{
    public IDiggable? Diggable = diggable;

    public Hole Hole = hole;

    public void Execute()
    {
        if (Diggable.IsAlive())
        {
            Diggable.DigAHole(Hole);
        }
    }

    /// <summary>Forgets the surface and clears the hole.</summary>
    public void Clear()
    {
        Diggable = null;
        Hole.Clear();
    }
}
