using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvex.App;
using Tarvex.App.Autoplay;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;
using Tarvex.Game;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Bench;

/// <summary>
/// `render-shot --colours DIR`: whether riders, enemies, obstacles and the ground stay apart for
/// players with protanopia or deuteranopia, in every theme. A level of each theme is ridden by the
/// bot in a window of its own until riders, an enemy and an obstacle are on screen together; that
/// frame is written, and each kind's colour is read from it where the kind's meshes project (the
/// median of small windows, the ground from the road ahead of the riders). The colours are turned
/// as ImageMagick's <c>-color-matrix</c> turns a picture (each channel's stored value times the
/// matrix, clamped), and the CIE76 colour difference (ΔE, which counts brightness as well as colour) of
/// every pair is printed; the run fails when a pair falls below 20. The first theme's frame is
/// also written as the deuteranopia simulation, DIR/levelNN-deuteranopia.png.
/// </summary>
public static class ColourScenario
{
    public const float Needed = 20f;

    /// <summary>The simulations, as the rows of the matrices commonly given to ImageMagick for them.</summary>
    public static readonly (string Name, float[] Matrix)[] Simulations =
    [
        ("protanopia", [0.567f, 0.433f, 0f, 0.558f, 0.442f, 0f, 0f, 0.242f, 0.758f]),
        ("deuteranopia", [0.625f, 0.375f, 0f, 0.7f, 0.3f, 0f, 0f, 0.3f, 0.7f]),
    ];

    /// <summary>Levels tried for each theme, in order, until one shows every kind at once.</summary>
    private static readonly int[][] LevelsByTheme = [[3, 4, 5, 6], [7, 8, 9, 10], [13, 14, 15, 16], [19, 20, 21, 22], [25, 26, 27, 28]];

    private const int SettleFrames = 60;
    private const int FrameLimit = 6000;

    public static int Run(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        int failures = 0;
        for (int t = 0; t < LevelsByTheme.Length; t++)
        {
            bool done = false;
            foreach (int level in LevelsByTheme[t])
            {
                // 2: the level never showed every kind at once; try the theme's next.
                int code = RunChild(folder, level, t == 0);
                if (code != 2)
                {
                    done = true;
                    failures += code == 0 ? 0 : 1;
                    break;
                }
            }

            if (!done)
            {
                Console.WriteLine($"colours: theme {LevelThemes.All[t].Name}: no level of it showed riders, an enemy and an obstacle together");
                failures++;
            }
        }

        return failures;
    }

    private static int RunChild(string folder, int level, bool simulate)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ColourScenario).Assembly.Location);
        }

        foreach (string a in new[] { "render-shot", "--colours-ride", folder, level.ToString(CultureInfo.InvariantCulture), simulate ? "simulate" : "plain" })
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Console.Write(output);
        return child.ExitCode;
    }

    /// <summary>One level in this process: ridden until every kind is on screen, then measured. Exit 2 when they never were.</summary>
    public static int Ride(string folder, int level, bool simulate)
    {
        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-colours-{Environment.ProcessId}");
        Log.MinimumLevel = LogLevel.Warning;
        Application.PersistentDataPath = data;
        EngineRandom.InitState(1);
        using var host = new EngineHost();
        using var window = WindowHost.Open(host, new WindowOptions { Width = 1280, Height = 720, Resizable = false }, out string? problem);
        if (window is null)
        {
            Console.Error.WriteLine($"render-shot: {problem}.");
            return 1;
        }

        window.FixedFrameDelta = 1f / 60f;
        PlayerPrefsGateway.LevelManagement.LastSuccessfulLevelIndex.Value = level - 2;
        PlayerPrefsGateway.LevelManagement.LastSuccessfulVirtualLevelIndex.Value = level - 2;
        GameBoot.Start(new AppOptions { ResetProgress = false, Seed = 1 });
        bool riding = false;
        EventListener<LevelStartEvent> onStart = (_, _) => riding = true;
        EventBus<LevelStartEvent>.AddListener(onStart);
        _ = AutoplayBot.Create(1);
        string shot = Path.Combine(folder, $"colours-level{level:D2}.png");
        int ridden = 0;
        Samples? taken = null;
        try
        {
            for (int i = 0; i < FrameLimit && !Application.QuitRequested && taken is null; i++)
            {
                Application.TargetFrameRate = 100_000;
                ridden += riding ? 1 : 0;
                // Asked for when every kind shows; read where the frame just drawn put them.
                bool ask = ridden > SettleFrames && Samples.Find() is not null;
                window.Run(1, ask ? shot : null);
                taken = ask ? Samples.Find() : null;
            }
        }
        finally
        {
            EventBus<LevelStartEvent>.RemoveListener(onStart);
        }

        if (taken is null)
        {
            return 2;
        }

        var theme = LevelThemeApplier.Current ?? LevelThemes.Meadow;
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            var colours = taken.Read(image);
            float worst = float.MaxValue;
            foreach (var (name, m) in Simulations)
            {
                var seen = colours.ToDictionary(c => c.Key, c => Simulate(c.Value, m));
                var line = new System.Text.StringBuilder($"colours: theme {theme.Name} (level {level}), {name}:");
                var kinds = seen.Keys.ToArray();
                for (int a = 0; a < kinds.Length; a++)
                {
                    for (int b = a + 1; b < kinds.Length; b++)
                    {
                        // The two riders are one kind to tell apart from the rest.
                        if (kinds[a].EndsWith("rider", StringComparison.Ordinal) && kinds[b].EndsWith("rider", StringComparison.Ordinal))
                        {
                            continue;
                        }

                        float d = DeltaE(seen[kinds[a]], seen[kinds[b]]);
                        worst = MathF.Min(worst, d);
                        line.Append(CultureInfo.InvariantCulture, $" {kinds[a]}–{kinds[b]} {d:F1}");
                    }
                }

                Console.WriteLine(line.ToString());
            }

            Console.WriteLine("colours: as drawn: " + string.Join(", ", colours.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Key} #{(int)(c.Value.X * 255):X2}{(int)(c.Value.Y * 255):X2}{(int)(c.Value.Z * 255):X2}"))));

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"colours: theme {theme.Name} (level {level}): least ΔE {worst:F1}, {(worst >= Needed ? "apart" : "too close")}"));
            if (simulate)
            {
                WriteSimulated(image, Simulations[1].Matrix, GalleryScenario.PathOf(folder, level, "deuteranopia"));
            }

            return worst >= Needed ? 0 : 1;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // The log file may still be open; the temp folder is cleaned by the system.
            }
        }
    }

    /// <summary>A colour as the matrix turns it: each stored channel value (0 to 1) mixed by the matrix's row, clamped.</summary>
    public static Vector3 Simulate(Vector3 c, float[] m) => Vector3.Clamp(
        new Vector3((m[0] * c.X) + (m[1] * c.Y) + (m[2] * c.Z), (m[3] * c.X) + (m[4] * c.Y) + (m[5] * c.Z), (m[6] * c.X) + (m[7] * c.Y) + (m[8] * c.Z)),
        Vector3.Zero, Vector3.One);

    /// <summary>CIE76 ΔE between two sRGB colours (D65).</summary>
    public static float DeltaE(Vector3 a, Vector3 b) => Vector3.Distance(Lab(a), Lab(b));

    public static Vector3 Lab(Vector3 srgb)
    {
        static float Lin(float u) => u <= 0.04045f ? u / 12.92f : MathF.Pow((u + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116f);
        float r = Lin(srgb.X), g = Lin(srgb.Y), bl = Lin(srgb.Z);
        float x = ((0.4124f * r) + (0.3576f * g) + (0.1805f * bl)) / 0.95047f;
        float y = (0.2126f * r) + (0.7152f * g) + (0.0722f * bl);
        float z = ((0.0193f * r) + (0.1192f * g) + (0.9505f * bl)) / 1.08883f;
        return new Vector3((116f * F(y)) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    private static void WriteSimulated(Raylib_cs.Image source, float[] m, string path)
    {
        var copy = Raylib_cs.Raylib.ImageCopy(source);
        try
        {
            for (int y = 0; y < copy.Height; y++)
            {
                for (int x = 0; x < copy.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(copy, x, y);
                    var s = Simulate(new Vector3(c.R, c.G, c.B) / 255f, m) * 255f;
                    Raylib_cs.Raylib.ImageDrawPixel(ref copy, x, y, new Raylib_cs.Color((byte)MathF.Round(s.X), (byte)MathF.Round(s.Y), (byte)MathF.Round(s.Z), c.A));
                }
            }

            Raylib_cs.Raylib.ExportImage(copy, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(copy);
        }
    }

    /// <summary>Where on screen each kind shows in a frame: the projected centres of its meshes, and road points ahead of the riders.</summary>
    private sealed class Samples
    {
        /// <summary>The least width and height on screen, in pixels, of half a sampled mesh's bounds.</summary>
        private const float MinPixels = 6f;

        private readonly Dictionary<string, List<Vector2>> _points = [];

        /// <summary>The points of this frame, or null while a kind is missing from the picture.</summary>
        public static Samples? Find()
        {
            var render = EngineRuntime.Current.FindSystem<RenderSystem>();
            var camera = render?.MainCamera;
            var player = GameObject.FindObjectOfType<Player>();
            if (render is null || !camera.IsAlive() || !player.IsAlive())
            {
                return null;
            }

            var s = new Samples();
            float riderZ = float.NaN;
            foreach (var r in render.Renderers)
            {
                string? kind = r.sharedMaterial?.Name switch
                {
                    "RiderBlue" => "blue rider",
                    "RiderRed" => "red rider",
                    "Enemy" => "enemy",
                    "Obstacle" when Tagged(r.Transform, "Obstacle") => "obstacle",
                    _ => null,
                };
                // Standing on the ground: a body fallen into a trench is darkened by the pit's depth.
                if (kind is null || !r.IsActiveAndEnabled || r.Bounds.Center.Y < 0.1f)
                {
                    continue;
                }

                // Only meshes big enough on screen that their centre's pixel is their own.
                var bounds = r.Bounds;
                var lo = camera.WorldToScreenPoint(bounds.Center - (bounds.Extents * 0.5f));
                var hi = camera.WorldToScreenPoint(bounds.Center + (bounds.Extents * 0.5f));
                float size = MathF.Min(MathF.Abs(hi.X - lo.X), MathF.Abs(hi.Y - lo.Y));
                if (size < MinPixels)
                {
                    continue;
                }

                s.Add(kind, camera, bounds.Center);
                riderZ = kind == "blue rider" ? bounds.Center.Z : riderZ;
            }

            // The road a few metres ahead of the riders, between them and the sides.
            foreach (float dz in new[] { 3f, 4f, 5f })
            {
                foreach (float x in new[] { -3.8f, -2.6f, 2.6f, 3.8f })
                {
                    s.Add("ground", camera, new Vector3(x, 0f, riderZ + dz));
                }
            }

            return s._points.Count == 5 && s._points.Values.All(l => l.Count > 0) ? s : null;
        }

        /// <summary>Whether the object or one above it carries the tag (obstacles do; the signs in their colours before them do not).</summary>
        private static bool Tagged(Transform t, string tag)
        {
            for (var at = t; at is not null; at = at.Parent)
            {
                if (at.GameObject.CompareTag(tag))
                {
                    return true;
                }
            }

            return false;
        }

        private void Add(string kind, Camera camera, Vector3 world)
        {
            var at = camera.WorldToScreenPoint(world);

            // In front of the camera, inside the picture, below the top bar and clear of its edges.
            if (at.Z <= 0f || at.X < 8f || at.X > Screen.Width - 8f || at.Y < 8f || at.Y > Screen.Height - 110f)
            {
                return;
            }

            if (!_points.TryGetValue(kind, out var list))
            {
                list = [];
                _points[kind] = list;
            }

            list.Add(new Vector2(at.X, Screen.Height - at.Y));
        }

        /// <summary>Each kind's colour: per channel, the median of 5 × 5 windows around its points.</summary>
        public Dictionary<string, Vector3> Read(Raylib_cs.Image image)
        {
            var result = new Dictionary<string, Vector3>();
            foreach (var (kind, points) in _points)
            {
                var r = new List<float>();
                var g = new List<float>();
                var b = new List<float>();
                foreach (var p in points)
                {
                    for (int dy = -2; dy <= 2; dy++)
                    {
                        for (int dx = -2; dx <= 2; dx++)
                        {
                            var c = Raylib_cs.Raylib.GetImageColor(image, Math.Clamp((int)p.X + dx, 0, image.Width - 1), Math.Clamp((int)p.Y + dy, 0, image.Height - 1));
                            r.Add(c.R / 255f);
                            g.Add(c.G / 255f);
                            b.Add(c.B / 255f);
                        }
                    }
                }

                r.Sort();
                g.Sort();
                b.Sort();
                result[kind] = new Vector3(r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
            }

            return result;
        }
    }
}
