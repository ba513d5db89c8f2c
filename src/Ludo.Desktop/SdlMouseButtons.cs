using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// Mouse moves and left-button presses and releases as SDL queues them. Reading the mouse once a
/// frame misses a click whose press and release fall in the same frame (a quick touchpad tap, a
/// synthetic click) and the moves of a drag made within a frame or two; a watch on SDL's event
/// queue sees all of them, in order.
/// </summary>
internal sealed class SdlMouseButtons : IDisposable
{
    public enum Kind { Move, Down, Up }

    /// <summary>A move, press or release at a window point.</summary>
    public readonly record struct ButtonEvent(Kind Kind, int X, int Y);

    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    // Plain names: the loader hands back the copy MonoGame has already loaded.
    internal static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchCall(IntPtr filter, IntPtr userData);

    private readonly ConcurrentQueue<ButtonEvent> _events = new();
    // Kept in a field: SDL holds a pointer to it for as long as the watch is on.
    private readonly EventFilter _filter;
    private readonly IntPtr _filterPointer;
    private readonly EventWatchCall _remove;

    private SdlMouseButtons(EventWatchCall add, EventWatchCall remove)
    {
        _filter = OnEvent;
        _filterPointer = Marshal.GetFunctionPointerForDelegate(_filter);
        _remove = remove;
        add(_filterPointer, IntPtr.Zero);
    }

    /// <summary>The watch, or null when SDL cannot be reached (the caller then reads the button each frame).</summary>
    public static SdlMouseButtons? TryCreate()
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add) &&
                NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var remove))
                return new SdlMouseButtons(Marshal.GetDelegateForFunctionPointer<EventWatchCall>(add),
                    Marshal.GetDelegateForFunctionPointer<EventWatchCall>(remove));
        }
        return null;
    }

    /// <summary>The next press or release, oldest first.</summary>
    public bool TryDequeue(out ButtonEvent e) => _events.TryDequeue(out e);

    // SDL_MouseButtonEvent: type at 0, button at 16, x at 20, y at 24; SDL_MouseMotionEvent has
    // x and y at the same places.
    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent, 0);
        var kind = type switch
        {
            MouseMotion => Kind.Move,
            MouseButtonDown when Marshal.ReadByte(sdlEvent, 16) == LeftButton => Kind.Down,
            MouseButtonUp when Marshal.ReadByte(sdlEvent, 16) == LeftButton => Kind.Up,
            _ => (Kind?)null,
        };
        if (kind is { } k) _events.Enqueue(new ButtonEvent(k, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24)));
        return 1;
    }

    public void Dispose() => _remove(_filterPointer, IntPtr.Zero);
}
