using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The lookup panel's join button: enters the watching scene through the <see cref="ChangeScene"/> on the same
/// object. The room is the one the panel last found (already the current room); the typed text is passed along but
/// not used, so editing the input after a lookup never changes which room is joined.
/// </summary>
public sealed class JoinRoomBtn : Component
{
    public const string PlayShortName = "Play";

    /// <summary>The room search input field.</summary>
    public InputField? input { get; set; }

    public void Click() => JoinRoom(input?.text ?? "");

    public void Join() => JoinRoom(input?.text ?? "");

    public void JoinRoom(string roomNameOrId)
    {
        _ = roomNameOrId;
        var change = GetComponent<ChangeScene>();
        if (change == null)
        {
            Log.Warning("the join button has no scene change on its object");
            return;
        }
        change.ChangeSceneByName(PlayShortName);
    }
}
