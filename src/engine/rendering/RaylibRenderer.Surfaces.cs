using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tarvex.Engine.Rendering;

public sealed unsafe partial class RaylibRenderer
{
    private const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400;

    /// <summary>The GL library's own glClear, or null where it could not be found (raylib's clear is used then).</summary>
    private static readonly delegate* unmanaged<uint, void> s_glClear = FindGlClear();

    private int _sceneStamp;
    private Vector3 _viewPos, _lightDir, _lightColor, _ambient, _fogColor;
    private Vector2 _fogScale;
    private bool _fog;

    /// <summary>
    /// Clears colour, depth and stencil together. Raylib's clear leaves the stencil, and keeping the
    /// stencil bits of a packed depth-stencil buffer makes software GL read every depth value back
    /// while clearing, which costs about as much as a second clear.
    /// </summary>
    private static void ClearScreen(RlColor color)
    {
        if (s_glClear is null)
        {
            Raylib.ClearBackground(color);
            return;
        }

        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        s_glClear(GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit);
    }

    private static delegate* unmanaged<uint, void> FindGlClear()
    {
        string? library = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1"
            : OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : null;
        if (library is not null && NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glClear", out var clear))
        {
            return (delegate* unmanaged<uint, void>)clear;
        }

        return null;
    }

    /// <summary>The lit, unlit and shadow programs, compiled up front so no frame waits for a compile.</summary>
    private void CompileSurfaces()
    {
        for (int i = 0; i < _surfaces.Length; i++)
        {
            var features = (SurfaceFeatures)i;
            var canonical = RaylibShaders.Canonical(features);
            if (canonical != features)
            {
                continue;
            }

            var shader = Raylib.LoadShaderFromMemory(RaylibShaders.Vertex, RaylibShaders.Fragment(features));
            if (!Raylib.IsShaderValid(shader))
            {
                UnloadSurfaces();
                throw new InvalidOperationException($"The surface shader ({features}) did not compile (OpenGL 3.3 is needed).");
            }

            _surfaces[i] = new Surface(shader);
        }

        for (int i = 0; i < _surfaces.Length; i++)
        {
            _surfaces[i] ??= _surfaces[(int)RaylibShaders.Canonical((SurfaceFeatures)i)];
        }
    }

    private void UnloadSurfaces()
    {
        for (int i = 0; i < _surfaces.Length; i++)
        {
            var s = _surfaces[i];
            if (s is not null && RaylibShaders.Canonical((SurfaceFeatures)i) == (SurfaceFeatures)i)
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

    private void UseSurface(Material material)
    {
        var features = material.unlit ? SurfaceFeatures.Unlit : SurfaceFeatures.Lit;
        bool textured = !string.IsNullOrEmpty(material.texture);
        float grid = Math.Max(0f, material.gridSpacing);
        if (grid > 0f)
        {
            features |= SurfaceFeatures.Grid;
        }

        if (textured)
        {
            features |= SurfaceFeatures.Textured;
        }

        if (_fog)
        {
            features |= SurfaceFeatures.Fog;
        }

        var s = Bind(features, material.color, textured ? TextureFor(material.texture) : _white);
        if (textured && s.TexScaleSet != material.textureScale)
        {
            s.TexScaleSet = material.textureScale;
            Raylib.SetShaderValue(s.Shader, s.TexScale, material.textureScale, ShaderUniformDataType.Vec2);
        }

        if (grid > 0f)
        {
            var gridColor = new Vector4(material.gridColor.R, material.gridColor.G, material.gridColor.B, material.gridColor.A);
            if (s.GridSpacingSet != grid)
            {
                s.GridSpacingSet = grid;
                Raylib.SetShaderValue(s.Shader, s.GridSpacing, grid, ShaderUniformDataType.Float);
            }

            if (s.GridColorSet != gridColor)
            {
                s.GridColorSet = gridColor;
                Raylib.SetShaderValue(s.Shader, s.GridColor, gridColor, ShaderUniformDataType.Vec4);
            }
        }
    }

    private void UseShadowSurface(Engine.Color color) => Bind(SurfaceFeatures.Shadow, color, _white);

    /// <summary>Points the draw material at a program, with the colour and texture raylib passes per draw.</summary>
    private Surface Bind(SurfaceFeatures features, Engine.Color color, Texture2D texture)
    {
        var s = _surfaces[(int)features];
        _material.Shader = s.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (s.SceneStamp != _sceneStamp)
        {
            s.SceneStamp = _sceneStamp;
            Raylib.SetShaderValue(s.Shader, s.LightDir, _lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.LightColor, _lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.Ambient, _ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.ViewPos, _viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.FogColor, _fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.FogScale, _fogScale, ShaderUniformDataType.Vec2);
        }

        return s;
    }

    /// <summary>One program with its uniform locations (-1 where the program does not use one) and the values it holds.</summary>
    private sealed class Surface(Shader shader)
    {
        public readonly Shader Shader = shader;
        public readonly int LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        public readonly int Ambient = Raylib.GetShaderLocation(shader, "ambient");
        public readonly int ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        public readonly int FogScale = Raylib.GetShaderLocation(shader, "fogScale");
        public readonly int GridSpacing = Raylib.GetShaderLocation(shader, "gridSpacing");
        public readonly int GridColor = Raylib.GetShaderLocation(shader, "gridColor");
        public readonly int TexScale = Raylib.GetShaderLocation(shader, "texScale");
        public int SceneStamp = -1;
        public float GridSpacingSet = float.NaN;
        public Vector4 GridColorSet = new(float.NaN);
        public Vector2 TexScaleSet = new(float.NaN);
    }
}
