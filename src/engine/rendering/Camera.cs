using System.Numerics;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis. The frame is drawn from
/// <see cref="Main"/>: the first enabled camera tagged "MainCamera", else the first enabled one.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    /// <summary>Colour of the background; with fog on, the fog colour takes its place toward the horizon.</summary>
    public Color clearColor = new(0.53f, 0.70f, 0.86f);

    /// <summary>
    /// Added to the object's position when the view is drawn (world units). Effects such as a shake or
    /// a pull-back move the view through it and leave the object where whatever steers it put it.
    /// </summary>
    public Vector3 viewPositionOffset;

    /// <summary>Turns the view in the camera's own frame (identity: not at all); drawn only, like <see cref="viewPositionOffset"/>.</summary>
    public Quaternion viewRotationOffset = Quaternion.Identity;

    /// <summary>Where the frame is drawn from: the position plus <see cref="viewPositionOffset"/>.</summary>
    public Vector3 ViewPosition => Transform.Position + viewPositionOffset;

    /// <summary>The rotation the frame is drawn with: the object's, then <see cref="viewRotationOffset"/>.</summary>
    public Quaternion ViewRotation => Quaternion.Normalize(Transform.Rotation * viewRotationOffset);

    /// <summary>The camera the frame is drawn from, or null.</summary>
    public static Camera? Main => EngineRuntime.Current.FindSystem<RenderSystem>()?.MainCamera;

    /// <summary>Width over height of the screen.</summary>
    public static float Aspect => Screen.Width / (float)Math.Max(1, Screen.Height);

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pos = ViewPosition;
            var rot = ViewRotation;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + Vector3.Transform(MathEx.Forward, rot), Vector3.Transform(MathEx.Up, rot));
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * MathEx.Deg2Rad, Aspect, Math.Max(1e-4f, nearClipPlane), Math.Max(nearClipPlane + 1e-3f, farClipPlane));

    /// <summary>
    /// A world point in pixels from the screen's bottom-left, with z the distance in front of the
    /// camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix);
        var clip = Vector4.Transform(view, ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float x = ((clip.X / w) + 1f) * 0.5f * Screen.Width;
        float y = ((clip.Y / w) + 1f) * 0.5f * Screen.Height;
        return new Vector3(x, y, view.Z);
    }

    /// <summary>The world direction (unit) through a screen point in pixels from the bottom-left.</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen)
    {
        float ndcX = ((screen.X / Screen.Width) * 2f) - 1f;
        float ndcY = ((screen.Y / Screen.Height) * 2f) - 1f;
        float tan = MathF.Tan(fieldOfView * MathEx.Deg2Rad * 0.5f);
        var local = Vector3.Normalize(new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f));
        return Vector3.Transform(local, ViewRotation);
    }

    /// <summary>The ray from the camera through a screen point in pixels from the bottom-left.</summary>
    public Physics.Ray ScreenPointToRay(Vector2 screen) => new(ViewPosition, ScreenPointToDirection(screen));

    internal CameraView View => new(ViewPosition, ViewRotation, fieldOfView, nearClipPlane, farClipPlane);

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<RenderSystem>().Register(this);

    protected internal override void OnDisable() => EngineRuntime.Current.FindSystem<RenderSystem>()?.Unregister(this);
}
