using Ludo.Engine;

namespace Ludo.Game.Device;

/// <summary>
/// Fits the interface to the screen's shape: tall phones see the canvas from a little further away
/// (size 1.2), the others at 1. The host applies the size as the canvas zoom.
/// </summary>
public class ResolutionManager : Behaviour
{
    /// <summary>The interface camera's size; the scene's value stays when no shape matches.</summary>
    public float uiCamera = 1f;

    protected override void Start()
    {
        var aspect = Scene.Platform.ScreenAspect;
        Log.Info("Camera aspect: " + aspect);
        uiCamera = SizeFor(aspect, uiCamera);
        Scene.Platform.CanvasZoom = uiCamera;
    }

    /// <summary>The size for an aspect by the first test that matches; <paramref name="unchanged"/> when none does.</summary>
    public static float SizeFor(float aspect, float unchanged)
    {
        if (Is169(aspect) || Is1610(aspect)) return 1f;
        if (Is189(aspect)) return 1.2f;
        if (Is53(aspect)) return 1f;
        if (IsSamsungM30(aspect) || IsSamsungS8(aspect) || IsGooglePixel3a(aspect) || IsMotorola(aspect)) return 1.2f;
        if (IsiPad3(aspect)) return 1f;
        if (IsXR(aspect)) return 1.2f;
        return unchanged;
    }

    // Bounds are exclusive unless the name says otherwise; the ones written as double are compared in
    // double precision against the single-precision aspect, the rest in single precision.
    public static bool Is169(float a) => (a > 1.7f && a < 1.8f) || (a > 0.55f && a < 0.57f);
    public static bool Is1610(float a) => (a > 1.55f && a < 1.61f) || (a > 0.61f && a < 0.63f);
    public static bool Is189(float a) => a > 1.95f || (a > 0.49f && a < 0.51f);
    public static bool Is53(float a) => a > 0.59 && a < 0.61f;
    public static bool IsSamsungM30(float a) => a > 0.475 && a < 0.48f;
    public static bool IsSamsungS8(float a) => a >= 0.48f && a < 0.49f;
    public static bool IsGooglePixel3a(float a) => a > 0.47 && a <= 0.475f;
    public static bool IsMotorola(float a) => a > 0.44 && a <= 0.46f;
    public static bool IsiPad3(float a) => a > 0.74f && a < 0.76f;
    public static bool IsXR(float a) => a > 0.46f && a <= 0.47f;
    public static bool Is43(float a) => a > 0.74f;
}
