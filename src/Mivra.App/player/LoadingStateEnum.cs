namespace Mivra.App.Player;

/// <summary>Where the room lookup panel stands.</summary>
public enum LoadingStateEnum
{
    /// <summary>Nothing looked up, or the room was not found: nothing shown.</summary>
    ready = 0,
    /// <summary>A lookup is running: the spinner turns.</summary>
    start = 1,
    /// <summary>The lookup ended: the current room is shown with the join button.</summary>
    finish = 2,
}
