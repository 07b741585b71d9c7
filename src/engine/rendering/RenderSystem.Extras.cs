using System.Numerics;

namespace Tarvex.Engine.Rendering;

public sealed partial class RenderSystem
{
    private partial float GroundBelow(Vector3 p, float fallback) => fallback;

    private partial void DrawParticles(IRenderer r)
    {
    }

    private partial int CountBodies() => 0;
}
