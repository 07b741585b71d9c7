using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Tarvex.Engine.Rendering;

public sealed partial class RaylibRenderer
{
    private int _sceneStamp;
    private Vector3 _viewPos, _lightDir, _lightColor, _ambient, _fogColor;
    private Vector2 _fogScale;
    private bool _fog;
    private uint _boundShader;
    private uint _boundTexture;
    private RlColor _drawColor;
    private Texture2D _drawTexture;

    /// <summary>
    /// Clears colour, depth and stencil together. Raylib's clear leaves the stencil, and keeping the
    /// stencil bits of a packed depth-stencil buffer makes software GL read every depth value back
    /// while clearing, which costs about as much as a second clear. No flush follows: software GL
    /// then clears each tile just before drawing into it, while the tile is in the cache (flushed at
    /// once, the clear went to memory on its own and the drawing read it back, a tenth more of its
    /// raster threads' time).
    /// </summary>
    private static void ClearScreen(RlColor color)
    {
        if (!RaylibGl.CanClear)
        {
            Raylib.ClearBackground(color);
            return;
        }

        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        RaylibGl.ClearAll();
    }

    /// <summary>The OpenGL renderer's name for the current context ("llvmpipe (LLVM 15.0.6, 256 bits)"), empty where unknown.</summary>
    public static string GlRendererName() => RaylibGl.RendererName();

    /// <summary>True for OpenGL drawn by the processor: Mesa's llvmpipe and softpipe, SwiftShader.</summary>
    public static bool IsSoftwareGl(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    private static void SetMultisampling(bool on) => RaylibGl.SetMultisampling(on);

    /// <summary>
    /// The lit, unlit and shadow programs, with those of the effects registered so far, compiled up
    /// front so no frame waits for a compile; an effect registered later has its own compiled then.
    /// </summary>
    private void CompileSurfaces()
    {
        for (int i = 0; i < _surfaces.Length; i++)
        {
            var features = (SurfaceFeatures)i;
            if (RaylibShaders.Canonical(features) == features && RaylibShaders.CompiledUpFront(features)
                && RaylibShaders.EffectOf(features) <= SurfaceEffect.Registered.Count)
            {
                try
                {
                    _surfaces[i] = Compile(features);
                }
                catch (InvalidOperationException)
                {
                    UnloadSurfaces();
                    throw;
                }
            }
        }

        for (int i = 0; i < _surfaces.Length; i++)
        {
            _surfaces[i] ??= _surfaces[(int)RaylibShaders.Canonical((SurfaceFeatures)i)];
        }
    }

    private void CompileEffect(SurfaceEffect effect)
    {
        for (int i = 0; i < 1 << RaylibShaders.EffectShift; i++)
        {
            var features = RaylibShaders.WithEffect((SurfaceFeatures)i, effect.Index);
            if (RaylibShaders.Canonical(features) == features && RaylibShaders.CompiledUpFront(features))
            {
                ReleaseSurface(features);
                _surfaces[(int)features] = Compile(features);
            }
        }
    }

    /// <summary>Drops a program compiled for an effect of the same number before a reset.</summary>
    private void ReleaseSurface(SurfaceFeatures features)
    {
        var old = _surfaces[(int)features];
        if (old is null)
        {
            return;
        }

        for (int i = 0; i < _surfaces.Length; i++)
        {
            if (_surfaces[i] == old)
            {
                _surfaces[i] = null!;
            }
        }

        if (_boundShader == old.Shader.Id)
        {
            EndMeshes();
        }

        Raylib.UnloadShader(old.Shader);
    }

    private Surface Compile(SurfaceFeatures features)
    {
        int index = RaylibShaders.EffectOf(features);
        var effect = index > 0 && index <= SurfaceEffect.Registered.Count ? SurfaceEffect.Registered[index - 1] : null;
        var shader = Raylib.LoadShaderFromMemory(RaylibShaders.Vertex(features), RaylibShaders.Fragment(features, effect));
        if (!Raylib.IsShaderValid(shader))
        {
            string what = effect is null ? features.ToString() : $"{features & ~SurfaceFeatures.EffectBits} with the effect '{effect.Name}'";
            throw new InvalidOperationException($"The surface shader ({what}) did not compile (OpenGL 3.3 is needed, and an effect's code must be valid GLSL 330).");
        }

        return new Surface(shader, effect);
    }

    /// <summary>The program of a combination, compiled now if it was left for its first use.</summary>
    private Surface SurfaceOf(SurfaceFeatures features)
    {
        var canonical = RaylibShaders.Canonical(features);
        var s = _surfaces[(int)features] ?? _surfaces[(int)canonical];
        if (s is null)
        {
            s = Compile(canonical);
            _surfaces[(int)canonical] = s;
        }

        _surfaces[(int)features] = s;
        return s;
    }

    private void UnloadSurfaces()
    {
        for (int i = 0; i < _surfaces.Length; i++)
        {
            var s = _surfaces[i];
            if (s is not null && RaylibShaders.Canonical((SurfaceFeatures)i) == (SurfaceFeatures)i && s.Shader.Id != 0)
            {
                Raylib.UnloadShader(s.Shader);
            }

            _surfaces[i] = null!;
        }
    }

    /// <summary>Keeps the frame's light, view and fog; each program takes them when it is first used in the frame.</summary>
    private void SetScene(Vector3 viewPos, in SceneLighting lighting)
    {
        _sceneStamp++;
        _viewPos = viewPos;
        _lightDir = RaylibSpace.ToRaylib(lighting.LightDirection);
        _lightColor = lighting.HasLight ? new Vector3(lighting.LightColor.R, lighting.LightColor.G, lighting.LightColor.B) : Vector3.Zero;
        _ambient = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        _fogColor = new Vector3(lighting.FogColor.R, lighting.FogColor.G, lighting.FogColor.B);
        _fog = lighting.Fog && lighting.FogEnd > lighting.FogStart;
        float span = lighting.FogEnd - lighting.FogStart;
        _fogScale = _fog ? new Vector2(1f / span, -lighting.FogStart / span) : Vector2.Zero;
    }

    /// <summary>The program a material draws with in this frame's scene.</summary>
    private SurfaceFeatures FeaturesOf(Material material)
    {
        var features = material.unlit ? SurfaceFeatures.Unlit : SurfaceFeatures.Lit;
        if (material.gridSpacing > 0f)
        {
            features |= material.gridPattern == GridPattern.Checker ? SurfaceFeatures.Grid | SurfaceFeatures.Checker : SurfaceFeatures.Grid;
        }

        if (!string.IsNullOrEmpty(material.texture))
        {
            features |= SurfaceFeatures.Textured;
        }

        if (_fog)
        {
            features |= SurfaceFeatures.Fog;
        }

        if (!material.unlit && material.Effect is { Enabled: true } effect)
        {
            features = RaylibShaders.WithEffect(features, effect.Index);
        }

        if (material.vertexColors)
        {
            features |= SurfaceFeatures.VertexColor;
        }

        return features;
    }

    private Surface UseSurface(Material material, SurfaceFeatures features)
    {
        bool textured = (features & SurfaceFeatures.Textured) != 0;
        float grid = Math.Max(0f, material.gridSpacing);
        var s = Bind(features, material.color, textured ? TextureFor(material.texture) : _white);
        if (textured && s.TexScaleSet != material.textureScale)
        {
            s.TexScaleSet = material.textureScale;
            Stats.StateChanges++;
            SetUniform(s.TexScale, material.textureScale, ShaderUniformDataType.Vec2);
        }

        if (grid > 0f)
        {
            var gridColor = new Vector4(material.gridColor.R, material.gridColor.G, material.gridColor.B, material.gridColor.A);
            if (s.GridSpacingSet != grid)
            {
                s.GridSpacingSet = grid;
                Stats.StateChanges++;
                SetUniform(s.GridSpacing, grid, ShaderUniformDataType.Float);
            }

            if (s.GridColorSet != gridColor)
            {
                s.GridColorSet = gridColor;
                Stats.StateChanges++;
                SetUniform(s.GridColor, gridColor, ShaderUniformDataType.Vec4);
            }
        }

        return s;
    }


    /// <summary>
    /// Makes a program current (it stays current over a run of mesh draws), with the draw's colour
    /// and texture, and the frame's light, view and fog the first time the program is used in the frame.
    /// </summary>
    private Surface Bind(SurfaceFeatures features, Engine.Color color, Texture2D texture)
    {
        var s = SurfaceOf(features);
        if (_boundShader != s.Shader.Id)
        {
            Rlgl.EnableShader(s.Shader.Id);
            _boundShader = s.Shader.Id;
            Stats.StateChanges++;
        }

        if (s.SceneStamp != _sceneStamp)
        {
            s.SceneStamp = _sceneStamp;
            SetUniform(s.LightDir, _lightDir, ShaderUniformDataType.Vec3);
            SetUniform(s.LightColor, _lightColor, ShaderUniformDataType.Vec3);
            SetUniform(s.Ambient, _ambient, ShaderUniformDataType.Vec3);
            SetUniform(s.ViewPos, _viewPos, ShaderUniformDataType.Vec3);
            SetUniform(s.FogColor, _fogColor, ShaderUniformDataType.Vec3);
            SetUniform(s.FogScale, _fogScale, ShaderUniformDataType.Vec2);
        }

        // An effect's values may change from frame to frame.
        if (s.Effect is { } effect && (s.EffectASet != effect.A || s.EffectBSet != effect.B))
        {
            s.EffectASet = effect.A;
            s.EffectBSet = effect.B;
            SetUniform(s.EffectA, effect.A, ShaderUniformDataType.Vec4);
            SetUniform(s.EffectB, effect.B, ShaderUniformDataType.Vec4);
            Stats.StateChanges++;
        }

        // The colour goes through raylib's 8-bit colour, as raylib's own mesh drawing passes it.
        var c = ToRl(color);
        _drawColor = c;
        _drawTexture = texture;
        var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        if (s.DiffuseSet != diffuse)
        {
            s.DiffuseSet = diffuse;
            Stats.StateChanges++;
            SetUniform(RaylibGl.Location(s.Shader, ShaderLocationIndex.ColorDiffuse), diffuse, ShaderUniformDataType.Vec4);
        }

        // Only textured programs sample; the others need no texture bound.
        if ((features & SurfaceFeatures.Textured) != 0 && _boundTexture != texture.Id)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
            _boundTexture = texture.Id;
            Stats.StateChanges++;
        }

        return s;
    }

    /// <summary>
    /// Draws an uploaded mesh with the current program: what raylib's DrawMesh does for a mesh with
    /// a vertex array (the same matrices, computed the same way), without unbinding the program,
    /// texture and vertex array after every draw, which makes software GL re-derive its state each time.
    /// </summary>
    private void DrawGpuMesh(RlMesh mesh, Surface s, Matrix4x4 transform)
    {
        Stats.DrawCalls++;
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // No vertex arrays: let raylib bind the buffers itself.
            EndMeshes();
            _material.Shader = s.Shader;
            RaylibGl.SetAlbedo(_material, _drawColor, _drawTexture);
            Raylib.DrawMesh(mesh, _material, transform);
            return;
        }

        var shader = s.Shader;
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        Rlgl.SetUniformMatrix(RaylibGl.Location(shader, ShaderLocationIndex.MatrixModel), model);
        var modelView = Raymath.MatrixMultiply(model, _view);
        int normalLoc = RaylibGl.Location(shader, ShaderLocationIndex.MatrixNormal);
        if (normalLoc != -1)
        {
            Rlgl.SetUniformMatrix(normalLoc, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        }

        Rlgl.SetUniformMatrix(RaylibGl.Location(shader, ShaderLocationIndex.MatrixMvp), Raymath.MatrixMultiply(modelView, _projection));
        if (RaylibGl.HasIndices(mesh))
        {
            RaylibGl.DrawElements(mesh.TriangleCount * 3);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }
    }

    /// <summary>Hands GL back to raylib as its own drawing expects it: no program, texture or vertex array bound.</summary>
    private void EndMeshes()
    {
        if (_boundShader == 0)
        {
            return;
        }

        Rlgl.DisableVertexArray();
        if (_boundTexture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            _boundTexture = 0;
        }

        Rlgl.DisableShader();
        _boundShader = 0;
        Stats.StateChanges++;
    }

    private static void SetUniform<T>(int location, T value, ShaderUniformDataType type)
        where T : unmanaged => RaylibGl.SetUniform(location, value, type);

    /// <summary>One program with its uniform locations (-1 where the program does not use one) and the values it holds.</summary>
    private sealed class Surface(Shader shader, SurfaceEffect? effect)
    {
        public readonly Shader Shader = shader;
        public readonly SurfaceEffect? Effect = effect;
        public readonly int LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        public readonly int Ambient = Raylib.GetShaderLocation(shader, "ambient");
        public readonly int ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        public readonly int FogScale = Raylib.GetShaderLocation(shader, "fogScale");
        public readonly int GridSpacing = Raylib.GetShaderLocation(shader, "gridSpacing");
        public readonly int GridColor = Raylib.GetShaderLocation(shader, "gridColor");
        public readonly int TexScale = Raylib.GetShaderLocation(shader, "texScale");
        public readonly int EffectA = Raylib.GetShaderLocation(shader, "effectA");
        public readonly int EffectB = Raylib.GetShaderLocation(shader, "effectB");
        public int SceneStamp = -1;
        public float GridSpacingSet = float.NaN;
        public Vector4 GridColorSet = new(float.NaN);
        public Vector2 TexScaleSet = new(float.NaN);
        public Vector4 DiffuseSet = new(float.NaN);
        public Vector4 EffectASet = new(float.NaN);
        public Vector4 EffectBSet = new(float.NaN);
    }
}
