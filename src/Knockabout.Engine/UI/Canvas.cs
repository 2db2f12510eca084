using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.UI;

/// <summary>How a canvas turns screen pixels into canvas units.</summary>
public enum CanvasScaling
{
    /// <summary>
    /// The reference resolution always fits: the canvas is at least <see cref="Canvas.ReferenceResolution"/>
    /// units wide and high at any window shape, so a layout written for it never overlaps itself. Below the
    /// reference size the canvas shrinks with the window; above it, it grows with the square root of the
    /// window's growth (<see cref="Canvas.LargeScreenGrowth"/>), like a desktop program's text, which leaves the
    /// player's <see cref="UiSystem.UiScale"/> room to make it larger, up to the size that still fits.
    /// </summary>
    Fit,
    /// <summary>Canvas units grow with the screen from <see cref="Canvas.ReferenceResolution"/>, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreen,
    /// <summary>One canvas unit is one screen pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a UI tree, drawn over the 3D view. Canvases draw in rising <see cref="SortOrder"/>
/// (equal orders in the order they were enabled); the one on top gets the pointer first. Its
/// update runs the frame's pointer and keyboard handling for every canvas, once per frame, unless
/// the host has already done so before the frame's updates (the desktop program does).
/// </summary>
public sealed class Canvas : UiElement
{
    public Canvas()
    {
        RaycastTarget = false;
        Anchor = Anchor.Stretch;
        Size = Vector2.Zero;
    }

    /// <summary>Drawing order among canvases; higher is on top. Default 0.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen size the layout is written for. Default 1280 × 720.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public CanvasScaling Scaling { get; set; } = CanvasScaling.Fit;

    /// <summary>With <see cref="CanvasScaling.Fit"/>: the power of the window's growth past the reference size that the UI grows by (1 grows with the window, 0 keeps its pixel size). Default 0.5.</summary>
    public float LargeScreenGrowth { get; set; } = 0.5f;

    /// <summary>0 follows the screen's width, 1 its height, between blends the two (in log space). Default 0.5.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The UI system this canvas is registered with while enabled.</summary>
    internal new UiSystem? System { get; private set; }

    internal int EnableOrder;

    /// <summary>Screen pixels (top-left origin) to canvas units.</summary>
    public Vector2 FromScreen(Vector2 screen) => screen / Scale;

    /// <summary>Screen pixels with a bottom-left origin (as cameras report them) to canvas units.</summary>
    public Vector2 FromScreenBottomLeft(Vector2 screen, Vector2 screenSize) => new(screen.X / Scale, (screenSize.Y - screen.Y) / Scale);

    /// <summary>Screen pixels per canvas unit on a screen of <paramref name="screen"/> pixels with the player's UI scale <paramref name="uiScale"/>.</summary>
    public float ComputeScale(Vector2 screen, float uiScale = 1f)
    {
        if (Scaling == CanvasScaling.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        if (Scaling == CanvasScaling.Fit)
        {
            float fill = MathF.Min(MathF.Max(1, screen.X) / ReferenceResolution.X, MathF.Max(1, screen.Y) / ReferenceResolution.Y);
            float grown = fill <= 1f ? fill : MathF.Pow(fill, Math.Clamp(LargeScreenGrowth, 0f, 1f));
            return MathF.Min(grown * uiScale, fill);
        }
        float lw = MathF.Log2(MathF.Max(1, screen.X) / ReferenceResolution.X);
        float lh = MathF.Log2(MathF.Max(1, screen.Y) / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m) * uiScale;
    }

    internal void LayoutRoot(Vector2 screen, float uiScale)
    {
        Scale = ComputeScale(screen, uiScale);
        OwnerCanvas = this;
        LayoutScale = Vector2.One;
        ClipArea = RectF.Infinite;
        LayoutRect = new RectF(0, 0, screen.X / Scale, screen.Y / Scale);
        LayoutChildren();
    }

    protected override void OnEnabled()
    {
        if (GameObject.Runtime is { } rt)
        {
            System = UiSystem.Of(rt);
            System.Register(this);
        }
    }

    protected override void OnDisabled()
    {
        System?.Unregister(this);
        System = null;
    }

    protected override void Update() => System?.ProcessFrame();
}
