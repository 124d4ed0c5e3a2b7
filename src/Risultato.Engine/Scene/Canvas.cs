using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// The root of the UI. Its object's rect is kept at the reference size with its lower-left corner at the
/// canvas origin, so canvas units are world units. The scaler fits the whole reference canvas into the
/// window, centred, with bars on the long side: scale = min(screenW / refW, screenH / refH).
/// The first canvas that wakes becomes the scene's main canvas.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public Vector2 referenceResolution = DefaultReferenceResolution;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Scene.Hosting.ScreenSize;
            return ScaleFor(screen, referenceResolution);
        }
    }

    /// <summary>Window pixels of the lower-left corner of the canvas (the letterbox bar size).</summary>
    public Vector2 ScreenOffset
    {
        get
        {
            var screen = Scene.Hosting.ScreenSize;
            return (screen - referenceResolution * ScaleFor(screen, referenceResolution)) * 0.5f;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => ScreenToCanvas(screen, Scene.Hosting.ScreenSize, referenceResolution);

    public Vector2 CanvasToScreen(Vector2 canvas) => CanvasToScreen(canvas, Scene.Hosting.ScreenSize, referenceResolution);

    public static float ScaleFor(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    public static Vector2 ScreenToCanvas(Vector2 screen, Vector2 screenSize, Vector2 reference)
    {
        float s = ScaleFor(screenSize, reference);
        var offset = (screenSize - reference * s) * 0.5f;
        return (screen - offset) / s;
    }

    public static Vector2 CanvasToScreen(Vector2 canvas, Vector2 screenSize, Vector2 reference)
    {
        float s = ScaleFor(screenSize, reference);
        var offset = (screenSize - reference * s) * 0.5f;
        return canvas * s + offset;
    }

    protected override void Awake()
    {
        if (Scene.MainCanvas == null && GameObject.Parent == null) Scene.MainCanvas = this;
        ApplyScaler();
    }

    protected override void OnDestroy()
    {
        if (Scene.MainCanvas == this) Scene.MainCanvas = null;
    }

    /// <summary>Keeps the root rect at the reference size (called every layout step; no-op when unchanged).</summary>
    internal void ApplyScaler()
    {
        var rt = RectTransform;
        if (rt == null || GameObject.Parent != null) return;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = referenceResolution;
        rt.AnchoredPosition = referenceResolution * rt.Pivot;
        rt.LocalScale = Vector3.One;
        rt.LocalRotationZ = 0;
    }
}

