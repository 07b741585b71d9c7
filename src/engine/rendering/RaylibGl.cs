using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// The few calls into the GL library itself that raylib does not offer (a clear of all three buffers,
/// multisampling on and off, the renderer's name) and raylib's calls that take or hand out
/// pointers (text, uniforms, shader locations, material maps, index buffers).
/// Kept out of <see cref="RaylibRenderer"/>: the build's unused-member check skips any type with
/// pointer code it cannot follow, and the renderer is one of the largest types to check.
/// </summary>
internal static unsafe class RaylibGl
{
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;
    private const uint Multisample = 0x809D;
    private const uint Renderer = 0x1F01;

    // The GL library's own entry points, or null where not found.
    private static readonly delegate* unmanaged<uint, void> s_glClear = (delegate* unmanaged<uint, void>)Find("glClear");
    private static readonly delegate* unmanaged<uint, void> s_glEnable = (delegate* unmanaged<uint, void>)Find("glEnable");
    private static readonly delegate* unmanaged<uint, void> s_glDisable = (delegate* unmanaged<uint, void>)Find("glDisable");
    private static readonly delegate* unmanaged<uint, byte*> s_glGetString = (delegate* unmanaged<uint, byte*>)Find("glGetString");

    /// <summary>Whether the GL library's glClear was found (raylib's clear is used where not).</summary>
    public static bool CanClear => s_glClear is not null;

    /// <summary>Clears colour, depth and stencil at once (see the renderer's ClearScreen).</summary>
    public static void ClearAll() => s_glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);

    public static void SetMultisampling(bool on)
    {
        var set = on ? s_glEnable : s_glDisable;
        if (set is not null)
        {
            set(Multisample);
        }
    }

    public static string RendererName()
    {
        byte* name = s_glGetString is null ? null : s_glGetString(Renderer);
        return name is null ? string.Empty : Marshal.PtrToStringUTF8((nint)name) ?? string.Empty;
    }

    public static void SetUniform<T>(int location, T value, ShaderUniformDataType type)
        where T : unmanaged
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)type, 1);
        }
    }

    public static Vector2 MeasureText(Font font, ReadOnlySpan<byte> utf8, float fontSize, float spacing)
    {
        fixed (byte* p = utf8)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
        }
    }

    public static void DrawText(Font font, ReadOnlySpan<byte> utf8, Vector2 topLeft, float fontSize, float spacing, RlColor color)
    {
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, topLeft, fontSize, spacing, color);
        }
    }

    public static int Location(Shader shader, ShaderLocationIndex index) => shader.Locs[(int)index];

    public static void SetAlbedo(RlMaterial material, RlColor color, Texture2D texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    public static bool HasIndices(RlMesh mesh) => mesh.Indices != null;

    public static void DrawElements(int count) => Rlgl.DrawVertexArrayElements(0, count, null);

    public static void FreeMaps(RlMaterial material) => Raylib.MemFree(material.Maps);

    /// <summary>Writes the first <paramref name="count"/> items of <paramref name="data"/> into one of a mesh's buffers (see <see cref="RlMesh"/>'s VboIdIndex constants).</summary>
    public static void UpdateBuffer<T>(RlMesh mesh, int buffer, T[] data, int count)
        where T : unmanaged
    {
        fixed (T* p = data)
        {
            // Through the vertex-buffer binding, index buffers too: binding one as an element buffer
            // would change the vertex array that happens to be bound.
            Rlgl.UpdateVertexBuffer(mesh.VboId[buffer], p, count * sizeof(T), 0);
        }
    }

    /// <summary>A raylib batch of our own made active, so its draws can be counted before each flush; zero where none was made.</summary>
    public static nint CreateCountedBatch()
    {
        var batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetRenderBatchActive(batch);
        return (nint)batch;
    }

    /// <summary>Hands raylib back its own batch and frees ours.</summary>
    public static void FreeCountedBatch(nint handle)
    {
        if (handle == 0)
        {
            return;
        }

        var batch = (RenderBatch*)handle;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
    }

    /// <summary>The draws a batch holds (runs with vertices), and how many times its texture changes between them (the first counted).</summary>
    public static (int Draws, int TextureChanges) CountBatch(nint handle)
    {
        if (handle == 0)
        {
            return (0, 0);
        }

        var b = (RenderBatch*)handle;
        int draws = 0, changes = 0;
        uint texture = uint.MaxValue;
        for (int i = 0; i < b->DrawCounter; i++)
        {
            if (b->Draws[i].VertexCount <= 0)
            {
                continue;
            }

            changes += b->Draws[i].TextureId != texture ? 1 : 0;
            texture = b->Draws[i].TextureId;
            draws++;
        }

        return (draws, changes);
    }

    private static void* Find(string name)
    {
        string? library = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1"
            : OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : null;
        if (library is not null && NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var entry))
        {
            return (void*)entry;
        }

        return null;
    }
}
