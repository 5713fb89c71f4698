using System.Numerics;

namespace Palisade.Runtime.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly struct Touch
{
    public Touch(TouchPhase phase, Vector2 position, Vector2 deltaPosition)
    {
        Phase = phase;
        Position = position;
        DeltaPosition = deltaPosition;
    }

    public TouchPhase Phase { get; }
    /// <summary>Position in virtual-screen pixels.</summary>
    public Vector2 Position { get; }
    /// <summary>Movement since the last frame in virtual-screen pixels.</summary>
    public Vector2 DeltaPosition { get; }
}

/// <summary>Touches (on the desktop: the mouse, left button held) as the game reads them.</summary>
public interface IInputSource
{
    int TouchCount { get; }
    Touch GetTouch(int index);
}

public sealed class NoInput : IInputSource
{
    public static readonly NoInput Instance = new();
    public int TouchCount => 0;
    public Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
}

/// <summary>Touches set by hand, frame by frame (tests and scripted drags).</summary>
public sealed class ScriptedInput : IInputSource
{
    public List<Touch> Touches { get; } = new();
    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];
}

/// <summary>A seam that needs to see every frame (a test ad counting down, say).</summary>
public interface IFrameTick
{
    void Tick(Engine engine);
}
