using System.Numerics;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// A game's own touch on lit surfaces, in the surface shader's language (GLSL 330): statements run
/// on the surface's colour before the light (<c>albedo</c>, a vec4) and on the lit colour before
/// the fog (<c>rgb</c>, a vec3). They may read the fragment's world position <c>fragPosition</c>,
/// its normal <c>n</c> (toward the light's side it is lit from) and the effect's two values
/// <c>effectA</c> and <c>effectB</c> (vec4), which can change from frame to frame. A material names
/// its effect in <see cref="Material.effect"/>; each effect is its own program, compiled when it is
/// registered, and registered effects stay until the engine's state is reset.
/// </summary>
public sealed class SurfaceEffect
{
    /// <summary>At most this many effects (they are numbered into the programs' keys).</summary>
    public const int MaxEffects = 7;

    private static readonly List<SurfaceEffect> s_registered = [];

    static SurfaceEffect()
    {
        StaticState.RegisterReset(() =>
        {
            s_registered.Clear();
            Changes++;
        });
    }

    public SurfaceEffect(string name, string beforeLight, string afterLight)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        BeforeLight = beforeLight ?? string.Empty;
        AfterLight = afterLight ?? string.Empty;
    }

    /// <summary>What materials call it by.</summary>
    public string Name { get; }

    public string BeforeLight { get; }

    public string AfterLight { get; }

    /// <summary>Read by the shader as <c>effectA</c>.</summary>
    public Vector4 A { get; set; }

    /// <summary>Read by the shader as <c>effectB</c>.</summary>
    public Vector4 B { get; set; }

    /// <summary>Off, its materials draw as without it (and take no program of their own).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Its number among the registered effects, 1 and up; 0 before it is registered.</summary>
    internal int Index { get; private set; }

    internal static IReadOnlyList<SurfaceEffect> Registered => s_registered;

    /// <summary>Counts registrations and resets, so materials look their effect up again only after one.</summary>
    internal static int Changes { get; private set; }

    /// <summary>Raised when an effect is registered, so a renderer compiles its programs before they are drawn.</summary>
    internal static event Action<SurfaceEffect>? Added;

    /// <summary>
    /// Makes the effect available to materials by its name. Registering the same effect again does
    /// nothing; another effect of a taken name, or more than <see cref="MaxEffects"/>, is refused.
    /// </summary>
    public static void Register(SurfaceEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        var same = Find(effect.Name);
        if (same == effect)
        {
            return;
        }

        if (same is not null)
        {
            throw new InvalidOperationException($"A surface effect named '{effect.Name}' is registered already.");
        }

        if (s_registered.Count >= MaxEffects)
        {
            throw new InvalidOperationException($"At most {MaxEffects} surface effects can be registered ('{effect.Name}' is one too many).");
        }

        s_registered.Add(effect);
        effect.Index = s_registered.Count;
        Changes++;
        Added?.Invoke(effect);
    }

    /// <summary>The registered effect of that name, or null.</summary>
    public static SurfaceEffect? Find(string name)
    {
        for (int i = 0; i < s_registered.Count; i++)
        {
            if (string.Equals(s_registered[i].Name, name, StringComparison.Ordinal))
            {
                return s_registered[i];
            }
        }

        return null;
    }
}
