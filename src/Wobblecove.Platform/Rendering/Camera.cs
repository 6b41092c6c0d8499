using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>The screen the engine draws on, in pixels.</summary>
public static class Screen
{
    private static Engine E => Engine.Current ?? throw new InvalidOperationException("no engine is running");

    public static int Width => E.ScreenWidth;

    public static int Height => E.ScreenHeight;
}

/// <summary>A part of the screen in pixels, from the bottom-left corner.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// An orthographic camera looking down +z. <see cref="OrthographicSize"/> is half the view height in world
/// units. With an aspect override the view keeps that width-to-height ratio inside the screen, with bars
/// above and below or left and right: the picture is never stretched.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize = 5f;

    /// <summary>Width over height of the view; null follows the screen.</summary>
    public float? AspectOverride;

    public Color BackgroundColor = new(0.1f, 0.1f, 0.15f, 1f);

    /// <summary>The camera tagged "MainCamera" that is enabled and active, or else the first such camera.</summary>
    public static Camera? Main => MainOf(Engine.Current);

    /// <summary>The main camera of one engine, by the rule of <see cref="Main"/>, whichever engine is current.</summary>
    internal static Camera? MainOf(Engine? engine)
    {
        if (engine is null) return null;
        Camera? any = null;
        foreach (var cam in engine.Cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.GameObject.CompareTag(MainCameraTag)) return cam;
            any ??= cam;
        }
        return any;
    }

    /// <summary>Makes the scene's main camera: an object tagged "MainCamera" at depth -10 looking at the scene.</summary>
    public static Camera CreateMain(float orthographicSize = 5f)
    {
        var go = new GameObject("Main Camera") { Tag = MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>(c => c.OrthographicSize = orthographicSize);
    }

    public float Aspect => AspectOverride ?? (float)ScreenWidth / Math.Max(1, ScreenHeight);

    /// <summary>The screen of the engine this camera belongs to, not of whichever engine is current.</summary>
    private Engine? OwnEngine => HasGameObject ? GameObject.Engine : Engine.Current;

    private int ScreenWidth => OwnEngine?.ScreenWidth ?? 1920;
    private int ScreenHeight => OwnEngine?.ScreenHeight ?? 1080;

    /// <summary>The pixels of the screen that the view fills.</summary>
    public PixelRect Viewport
    {
        get
        {
            float w = ScreenWidth, h = ScreenHeight;
            if (AspectOverride is not { } a || a <= 0f) return new PixelRect(0, 0, w, h);
            float screenAspect = w / Math.Max(1f, h);
            if (screenAspect > a)
            {
                float vw = h * a; // bars left and right
                return new PixelRect((w - vw) / 2f, 0, vw, h);
            }
            float vh = w / a; // bars above and below
            return new PixelRect(0, (h - vh) / 2f, w, vh);
        }
    }

    /// <summary>Half the view's width and height in world units.</summary>
    public Vector2 HalfExtents => new(OrthographicSize * Aspect, OrthographicSize);

    /// <summary>A screen point (pixels, bottom-left origin) as a world point; z is the camera's depth plus the point's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vp = Viewport;
        var half = HalfExtents;
        var pos = Transform.Position;
        float nx = (screen.X - vp.X) / vp.Width * 2f - 1f;
        float ny = (screen.Y - vp.Y) / vp.Height * 2f - 1f;
        return new Vector3(pos.X + nx * half.X, pos.Y + ny * half.Y, pos.Z + screen.Z);
    }

    /// <summary>A world point as a screen point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = Viewport;
        var half = HalfExtents;
        var pos = Transform.Position;
        float nx = (world.X - pos.X) / half.X;
        float ny = (world.Y - pos.Y) / half.Y;
        return new Vector3(vp.X + (nx + 1f) / 2f * vp.Width, vp.Y + (ny + 1f) / 2f * vp.Height, world.Z - pos.Z);
    }

    /// <summary>Pixels per world unit on this screen.</summary>
    public float PixelsPerUnit => Viewport.Height / (2f * OrthographicSize);

    internal override void EngineEnable() => GameObject.Engine.Cameras.Add(this);

    internal override void EngineDisable() => GameObject.Engine.Cameras.Remove(this);
}
