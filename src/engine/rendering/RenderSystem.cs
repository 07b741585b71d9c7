using System.Numerics;
using Tarvex.Engine.Input;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Draws the frame in the render phase (the window host calls it; headless runs never do): the 3D
/// scene from <see cref="Camera.Main"/> with the first light, opaque meshes, blob shadows, then
/// transparent meshes far to near, debug lines, then the canvases, then the debug overlay (F3).
/// Renderers, cameras, lights and shadows register themselves while enabled. Owned by the runtime.
/// </summary>
public sealed partial class RenderSystem : EngineSystem
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<MeshRenderer> _fresh = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<BlobShadow> _shadows = [];
    private readonly List<(MeshRenderer Renderer, float Distance)> _transparent = [];
    private readonly Action _releaseUnused;
    private IRenderer _renderer = new NullRenderer();
    private Frustum _frustum;

    public RenderSystem()
    {
        _releaseUnused = () => _renderer.ReleaseUnused();
        Resources.UnusedAssetsReleased += _releaseUnused;
    }

    /// <summary>Draws after every other system's render work (nothing else draws today).</summary>
    public override int Order => 1000;

    /// <summary>The back end; a <see cref="NullRenderer"/> until a window host sets one.</summary>
    public IRenderer Renderer
    {
        get => _renderer;
        set => _renderer = value ?? new NullRenderer();
    }

    /// <summary>Material for renderers that have none: a plain light grey.</summary>
    public Material DefaultMaterial { get; } = new(new Color(0.8f, 0.8f, 0.8f), "Default");

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (c.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    /// <summary>The light of the scene: the first enabled one.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = 0; i < _lights.Count; i++)
            {
                if (_lights[i].IsActiveAndEnabled)
                {
                    return _lights[i];
                }
            }

            return null;
        }
    }

    internal void Register(MeshRenderer r)
    {
        AddOnce(_renderers, r);

        // Headless runs never draw, so nothing is kept for a draw that never comes.
        if (_renderer.IsWindowed)
        {
            _fresh.Add(r);
        }
    }

    internal void Unregister(MeshRenderer r) => _renderers.Remove(r);

    internal void Register(Camera c) => AddOnce(_cameras, c);

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(Light l) => AddOnce(_lights, l);

    internal void Unregister(Light l) => _lights.Remove(l);

    internal void Register(BlobShadow s) => AddOnce(_shadows, s);

    internal void Unregister(BlobShadow s) => _shadows.Remove(s);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    protected internal override void Render()
    {
        var input = EngineRuntime.Current.FindSystem<InputSystem>();
        if (input is not null && input.GetKeyDown(KeyCode.F3))
        {
            Overlay.Visible = !Overlay.Visible;
        }

        var r = _renderer;
        var camera = MainCamera;
        var clear = camera is not null ? camera.clearColor : Color.Black;
        r.BeginFrame(clear);
        PrepareFresh(r);
        if (camera is not null)
        {
            var lighting = Lighting();
            r.BeginWorld(camera.View, lighting);
            _frustum.Set(camera.WorldToCameraMatrix * camera.ProjectionMatrix);
            DrawWorld(r, camera.ViewPosition);
            if (Overlay.Visible)
            {
                Overlay.DrawLines(r);
            }

            r.EndWorld();
        }

        EngineRuntime.Current.FindSystem<UISystem>()?.Draw(r);
        if (Overlay.Visible)
        {
            Overlay.DrawPanel(r, this, CountBodies());
        }

        r.EndFrame();
    }

    /// <summary>Uploads the meshes of renderers that came up since the last frame, seen or not.</summary>
    private void PrepareFresh(IRenderer r)
    {
        for (int i = 0; i < _fresh.Count; i++)
        {
            var mr = _fresh[i];
            var mesh = mr.IsAlive() && mr.IsActiveAndEnabled ? mr.Mesh : null;
            if (mesh is not null && mesh.TriangleCount > 0)
            {
                r.Prepare(mesh, mr.staticMesh);
            }
        }

        _fresh.Clear();
    }

    private SceneLighting Lighting()
    {
        var sun = Sun;
        var dir = sun is not null ? sun.Transform.Forward : -MathEx.Up;
        var lc = sun is not null ? sun.color : Color.Black;
        float k = sun is not null ? Math.Max(0f, sun.intensity) : 0f;
        return new SceneLighting(
            sun is not null,
            Vector3.Normalize(dir),
            new Color(lc.R * k, lc.G * k, lc.B * k),
            RenderSettings.AmbientLight,
            RenderSettings.Fog,
            RenderSettings.FogColor,
            RenderSettings.FogStartDistance,
            RenderSettings.FogEndDistance,
            RenderSettings.Look);
    }

    private void DrawWorld(IRenderer r, Vector3 eye)
    {
        _transparent.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var mr = _renderers[i];
            var mesh = mr.Mesh;
            if (mesh is null || mesh.TriangleCount == 0)
            {
                continue;
            }

            if (!_frustum.MayContain(mr.Transform, mesh.Bounds))
            {
                continue;
            }

            // A big mesh's sphere reaches far beyond its box: test the box as well.
            if (mesh.Bounds.Extents.LengthSquared() > BigMeshExtent * BigMeshExtent && !_frustum.MayContain(mr.Bounds))
            {
                continue;
            }

            var material = mr.sharedMaterial.IsAlive() ? mr.sharedMaterial : DefaultMaterial;
            if (material.IsTransparent)
            {
                _transparent.Add((mr, Vector3.DistanceSquared(eye, mr.Transform.Position)));
                continue;
            }

            r.DrawMesh(mesh, mr.Transform.LocalToWorldMatrix, material);
        }

        DrawShadows(r);
        _transparent.Sort(s_farFirst);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var mr = _transparent[i].Renderer;
            r.DrawMesh(mr.Mesh!, mr.Transform.LocalToWorldMatrix, mr.sharedMaterial!);
        }

        _transparent.Clear();
        DrawParticles(r);
    }

    private const float ShadowLift = 0.025f;

    /// <summary>Local half-size past which a mesh's box is tested against the view as well as its sphere.</summary>
    private const float BigMeshExtent = 6f;

    private static readonly Comparison<(MeshRenderer Renderer, float Distance)> s_farFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);

    private void DrawShadows(IRenderer r)
    {
        for (int i = 0; i < _shadows.Count; i++)
        {
            var s = _shadows[i];
            if (!s.IsActiveAndEnabled)
            {
                continue;
            }

            // A shadow lies from half a unit above its caster down to its reach below, at most 1.5 radii
            // wide: skip the ground ray cast and the draw when all of that is out of view.
            var p = s.Transform.Position;
            float halfSpan = (s.maxHeight + 0.5f) * 0.5f;
            var middle = new Vector3(p.X, p.Y + 0.5f - halfSpan, p.Z);
            if (!_frustum.MayContain(middle, halfSpan + (1.5f * Math.Abs(s.radius))))
            {
                continue;
            }

            float ground = GroundBelow(s, p, s.groundHeight);
            float height = p.Y - ground;
            if (height < -0.5f || height > s.maxHeight)
            {
                continue;
            }

            // Higher up, the shadow grows fainter and a little wider.
            float t = MathEx.Clamp01(height / Math.Max(0.01f, s.maxHeight));
            // A little above the ground, clear of decals laid on it (a finish stripe's top is 0.02 up).
            r.DrawBlobShadow(new Vector3(p.X, ground + ShadowLift, p.Z), s.radius * (1f + (0.5f * t)), s.opacity * (1f - t));
        }
    }

    private partial float GroundBelow(BlobShadow shadow, Vector3 p, float fallback);

    private partial void DrawParticles(IRenderer r);

    private partial int CountBodies();

    protected internal override void Shutdown()
    {
        Resources.UnusedAssetsReleased -= _releaseUnused;
        if (_renderer is NullRenderer own)
        {
            own.Dispose();
        }

        _renderers.Clear();
        _fresh.Clear();
        _cameras.Clear();
        _lights.Clear();
        _shadows.Clear();
    }

    /// <summary>The F3 overlay.</summary>
    internal DebugOverlay Overlay { get; } = new();
}
