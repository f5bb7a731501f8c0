namespace Mivra.App.Player;

/// <summary>How the full-screen picture is sized (stored as an integer under "ResolutionTypeKey").</summary>
public enum ResolutionType
{
    /// <summary>Fit inside the screen, aspect kept.</summary>
    Default = 0,
    /// <summary>Exactly the screen's width and height.</summary>
    Stretch = 1,
    /// <summary>Cover the screen, aspect kept; the overflow is cut by the surface.</summary>
    Adapt = 2,
}
