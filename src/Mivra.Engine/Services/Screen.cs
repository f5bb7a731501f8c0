namespace Mivra.Engine;

/// <summary>
/// The window as the app sees it. The host sets the size and dpi; setting <see cref="orientation"/>
/// asks the host (through <see cref="orientationRequested"/>) to give the window that shape.
/// </summary>
public static class Screen
{
    private static readonly object Gate = new();
    private static int _width = 540;
    private static int _height = 960;
    private static float _dpi = 96f;
    private static ScreenOrientation _orientation = ScreenOrientation.Portrait;

    /// <summary>Raised with the new orientation when code asks for one; the host reshapes the window.</summary>
    public static event Action<ScreenOrientation>? orientationRequested;

    /// <summary>Raised with (width, height) after the host reported a new size.</summary>
    public static event Action<int, int>? sizeChanged;

    public static int width
    {
        get { lock (Gate) return _width; }
    }

    public static int height
    {
        get { lock (Gate) return _height; }
    }

    public static float dpi
    {
        get { lock (Gate) return _dpi; }
        set { lock (Gate) _dpi = value > 0 && float.IsFinite(value) ? value : 96f; }
    }

    public static ScreenOrientation orientation
    {
        get { lock (Gate) return _orientation; }
        set
        {
            lock (Gate)
            {
                if (_orientation == value) return;
                _orientation = value;
            }
            orientationRequested?.Invoke(value);
        }
    }

    /// <summary>Called by the host when the window's drawable size changes (pixels).</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(newHeight);
        lock (Gate)
        {
            if (_width == newWidth && _height == newHeight) return;
            _width = newWidth;
            _height = newHeight;
        }
        sizeChanged?.Invoke(newWidth, newHeight);
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _width = 540;
            _height = 960;
            _dpi = 96f;
            _orientation = ScreenOrientation.Portrait;
        }
        orientationRequested = null;
        sizeChanged = null;
    }
}
