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

/// <summary>
/// Key names as the player's keyboard prints them. The game keeps every key under the name of its place
/// on a US keyboard ("Q" is the key right of Tab); a French keyboard prints "A" on that key, and that is
/// what a badge, a hint and the settings file call it.
/// </summary>
public interface IKeyNames
{
    /// <summary>The key (a US-place name such as "Shift+Q") as printed on the player's keyboard.</summary>
    string Badge(string key);

    /// <summary>The US-place name of the key the player's keyboard prints this on, or null where there is no such key.</summary>
    string? Key(string badge);
}

/// <summary>A US keyboard that takes every name as it is (the game's own tests).</summary>
public sealed class PlainKeyNames : IKeyNames
{
    public static readonly PlainKeyNames Instance = new();
    public string Badge(string key) => key;
    public string? Key(string badge) => string.IsNullOrWhiteSpace(badge) ? null : badge.Trim();
}
