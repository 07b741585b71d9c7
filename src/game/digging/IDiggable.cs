using Tarvex.Engine.Rendering;

namespace Tarvex.Game.Quenby.Scripts.Core;

/// <summary>A piece of ground that trenches can be cut out of. Main thread only.</summary>
public interface IDiggable
{
    /// <summary>Cuts the trench outline (world positions) out of the surface, fully or not at all.</summary>
    void DigAHole(Hole hole);

    /// <summary>Equal for the same surface and different for different surfaces during a run.</summary>
    int GetID();

    /// <summary>The material of the surface's top.</summary>
    Material? GetSurfaceMaterial();

    /// <summary>The material of the inside of trenches dug into it.</summary>
    Material? GetInnerMaterial();
}
