using System.Numerics;

namespace Tarvex.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units are scaled so the reference resolution fits the screen (see <see cref="Canvas.matchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space overlay: the root of a user-interface tree, drawn over the 3D scene. Canvases
/// draw in ascending <see cref="sortingOrder"/> (later ones on top and hit first); inside a canvas,
/// children draw after (over) their parents and later siblings over earlier ones. A canvas inside
/// another canvas is drawn as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, in between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit for the given screen size.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return 1f;
        }

        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        float t = MathEx.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, logW + ((logH - logW) * t));
    }

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor => ScaleFactorFor(Screen.Width, Screen.Height);

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<UISystem>().Register(this);

    protected internal override void OnDisable() => EngineRuntime.Current.FindSystem<UISystem>()?.Unregister(this);
}

/// <summary>
/// Opacity and interaction switches for a subtree: the alphas of nested groups multiply down the
/// tree (unless a group ignores its parents), and a group that is not interactable or does not
/// block raycasts switches that off for everything below it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity, 0 to 1, multiplied into every element below.</summary>
    public float alpha = 1f;

    /// <summary>Off: buttons below take no clicks.</summary>
    public bool interactable = true;

    /// <summary>Off: nothing below is hit by the pointer.</summary>
    public bool blocksRaycasts = true;

    /// <summary>On: the groups above have no effect here.</summary>
    public bool ignoreParentGroups;
}
