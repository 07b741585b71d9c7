using System.Numerics;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour (its alpha below 1 draws it blended, after the opaque ones), an
/// optional texture, and optionally a world-aligned grid drawn over it so motion over a plain ground
/// reads. Lit materials take the scene's light, ambient light and fog; unlit ones show their colour
/// as it is (fog still applies).
/// </summary>
public sealed class Material : Asset
{
    public Color color = Color.White;

    /// <summary>A PNG file, relative to the resources folder (or absolute); empty for none.</summary>
    public string texture = string.Empty;

    /// <summary>Repeats of the texture across the mesh's texture coordinates.</summary>
    public Vector2 textureScale = Vector2.One;

    public bool unlit;

    /// <summary>
    /// The name of a registered <see cref="SurfaceEffect"/> the surface takes when lit; empty for
    /// none. A name no effect is registered under draws without one.
    /// </summary>
    public string effect = string.Empty;

    private SurfaceEffect? _effect;
    private string? _effectName;
    private int _effectsSeen = -1;

    /// <summary>
    /// Multiplies the colour by the mesh's own vertex colours (<see cref="Mesh.Colors"/>): scenery of
    /// many colours in one mesh and one draw. A mesh without colours draws white.
    /// </summary>
    public bool vertexColors;

    /// <summary>Spacing of grid lines in world units; 0 draws no grid.</summary>
    public float gridSpacing;

    public Color gridColor = new(0f, 0f, 0f, 0.25f);

    /// <summary>
    /// Where the surface is drawn relative to its object, in world units: a loose piece shown a
    /// little sunk or raised without moving the object (its physics and bounds stay where they are).
    /// </summary>
    public Vector3 drawOffset;

    /// <summary>Lines at every spacing, or squares of the colour and the grid colour in turn.</summary>
    public GridPattern gridPattern = GridPattern.Lines;

    public Material()
    {
        Name = "Material";
    }

    public Material(Color color, string name = "Material")
    {
        this.color = color;
        Name = name;
    }

    /// <summary>True when the colour is partly transparent.</summary>
    public bool IsTransparent => color.A < 0.999f;

    /// <summary>The registered effect <see cref="effect"/> names, or null.</summary>
    public SurfaceEffect? Effect
    {
        get
        {
            if (string.IsNullOrEmpty(effect))
            {
                return null;
            }

            // Looked up again only when the name or the registered effects change.
            if (!ReferenceEquals(_effectName, effect) || _effectsSeen != SurfaceEffect.Changes)
            {
                _effectName = effect;
                _effectsSeen = SurfaceEffect.Changes;
                _effect = SurfaceEffect.Find(effect);
            }

            return _effect;
        }
    }
}

/// <summary>What a material's grid draws.</summary>
public enum GridPattern
{
    Lines,
    Checker,
}
