using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>Something that belongs to one player of a room (a car, a driver): only the owner's own copy is "mine".</summary>
public interface INetworkOwned
{
    bool IsMine { get; }
}

/// <summary>A place on a map that reports when anything drives or walks into it (a petrol station, a tent…).</summary>
public sealed class AnyalticsEnterPlaces : Component
{
    public string eventName = "";

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    public void Entered(Collider other)
    {
        if (!string.IsNullOrEmpty(eventName)) AnalyticsManager.Send(eventName);
    }
}

/// <summary>
/// A place that opens a panel when the local player's car or driver arrives (another player's arrival does nothing),
/// hiding its marker while the player is inside.
/// </summary>
public sealed class OpenPanel : Component
{
    public GameObject? panelObj;
    public GameObject? particleSystemObj;

    private static GameObject Root(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    private static bool BelongsToAnotherPlayer(GameObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Component>())
            if (c is INetworkOwned { IsMine: false }) return true;
        return false;
    }

    // the same test on the way in and on the way out: the player's own car (tag "CAR…") or driver ("Character")
    private static bool IsPlayersTag(string tag) =>
        tag == "Character" || tag.Length >= GameConstants.FIRST_NAME_PLAYER_TAG.Length && tag.StartsWith(GameConstants.FIRST_NAME_PLAYER_TAG, StringComparison.Ordinal);

    private static bool IsLocalPlayer(Collider other)
    {
        var root = Root(other.GameObject);
        if (BelongsToAnotherPlayer(root)) return false;
        return IsPlayersTag(other.GameObject.Tag) || IsPlayersTag(root.Tag);
    }

    protected override void OnTriggerEnter(Collider other) => Entered(other);
    protected override void OnTriggerExit(Collider other) => Left(other);

    public void Entered(Collider other)
    {
        if (!IsLocalPlayer(other)) return;
        panelObj?.SetActive(true);
        particleSystemObj?.SetActive(false);
        if (panelObj != null) AnalyticsManager.Send(GameConstants.EVENT__openpanel + panelObj.Name);
    }

    public void Left(Collider other)
    {
        if (!IsLocalPlayer(other)) return;
        particleSystemObj?.SetActive(true);
    }
}
